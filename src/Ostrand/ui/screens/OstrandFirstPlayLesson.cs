namespace Ostrand;

/// <summary>The first-play lesson card that walks a new player from home into a round and the workshop.</summary>
public sealed class OstrandFirstPlayLesson : OstrandView
{
    public override string SlotName => "first-ride-lesson";
    /// <summary>The player captured land; the lesson's capture step is done.</summary>
    public void CaptureMade() { }
}
