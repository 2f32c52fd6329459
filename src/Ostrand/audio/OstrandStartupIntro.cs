using Ostrand.Engine;

namespace Ostrand;

/// <summary>The start-up brand intro; while it exists no effect plays and invites wait.</summary>
public sealed class OstrandStartupIntro : Component
{
    protected override void Start() => Scene.Destroy(SceneObject);
}
