namespace Ostrand.Tests.ui.framework;

/// <summary>The garage's part of the double: the equip transaction of the shell over the held progress, and the requests recorded.</summary>
public partial class TestScreenHost
{
    public readonly List<int> Previews = new();
    public int GarageCloses { get; private set; }

    public void PreviewVehicle(int tier) => Previews.Add(tier);
    public void CloseGarage() => GarageCloses++;

    /// <summary>The equip through the double's save: refused when the progress refuses, failed and restored when <see cref="FailSaves"/> is set.</summary>
    public ProgressCommit Equip(int tier) => Commit(() => Progress!.Equip(tier));
}
