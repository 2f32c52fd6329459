namespace Ostrand.Engine.UI;

/// <summary>
/// The scene component that holds an element tree and shows it on a panel made from its
/// panel settings while the component is enabled. The root element lives as long as the
/// component; changing the settings moves the same tree onto a new panel.
/// </summary>
public sealed class UiDocument : Component
{
    PanelSettings? settings;

    public UiElement RootElement { get; } = new() { Name = "document-root" };
    public UiPanel? Panel { get; private set; }

    /// <summary>The panel settings; null detaches the tree from every panel.</summary>
    public PanelSettings? PanelSettings
    {
        get => settings;
        set
        {
            if (settings == value) return;
            settings = value;
            Rebuild();
        }
    }

    protected internal override void OnEnable() => Rebuild();
    protected internal override void OnDisable() => Release();
    protected internal override void OnDestroy() => Release();

    void Rebuild()
    {
        Release();
        if (settings == null || IsDestroyed || !IsActiveAndEnabled) return;
        Panel = new UiPanel(settings, RootElement) { Owner = this };
        UiSystem.Register(Panel);
    }

    void Release()
    {
        if (Panel == null) return;
        UiSystem.Unregister(Panel);
        Panel.Release();
        Panel = null;
    }
}
