using System.Numerics;
using Ostrand.Engine;

namespace Ostrand.Tests.ui.race;

/// <summary>The keys alone, on an interface that has no tree yet.</summary>
public sealed class OstrandRideInputTests : SceneTest
{
    public static TheoryData<Key[], float, float> Steering => new()
    {
        { new[] { Key.D }, 1f, 0f },
        { new[] { Key.Left }, -1f, 0f },
        { new[] { Key.W }, 0f, 1f },
        { new[] { Key.Down }, 0f, -1f },
        // Diagonals are screen diagonals, turned into ground directions of unit length.
        { new[] { Key.W, Key.D }, 1f, 1f },
        { new[] { Key.Down, Key.Left }, -1f, -1f },
        // Opposite keys cancel; a key and its arrow count once.
        { new[] { Key.A, Key.D }, 0f, 0f },
        { new[] { Key.D, Key.Right, Key.W }, 1f, 1f },
        { new[] { Key.Space }, 0f, 0f },
        { Array.Empty<Key>(), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Keys_give_a_unit_ground_direction(Key[] held, float x, float y)
    {
        foreach (var key in held) Input.Press(key);
        var hud = new SceneObject("VarnoOstrand").AddComponent<OstrandHud>();
        hud.ReadInput();
        var expected = OstrandMotion.ScreenToGround(new Vector2(x, y));
        Assert.Equal(expected.X, hud.Steering.X, 5);
        Assert.Equal(expected.Y, hud.Steering.Y, 5);
        if (expected != Vector2.Zero) Assert.Equal(1f, hud.Steering.Length(), 5);
        Assert.Equal(held.Contains(Key.Space), hud.Boost);
    }

    [Fact]
    public void Clear_drops_held_input_until_the_next_read_and_released_keys_read_as_nothing()
    {
        var hud = new SceneObject("VarnoOstrand").AddComponent<OstrandHud>();
        Input.Press(Key.Up);
        Input.Press(Key.Space);
        hud.ReadInput();
        hud.ClearInput();
        Assert.Equal((Vector2.Zero, false), (hud.Steering, hud.Boost));
        // The keys are still down: the next read takes them again.
        hud.ReadInput();
        Assert.Equal((new Vector2(0f, 1f), true), (hud.Steering, hud.Boost));
        Input.Release(Key.Up);
        Input.Release(Key.Space);
        hud.ReadInput();
        Assert.Equal((Vector2.Zero, false), (hud.Steering, hud.Boost));
        // The controller's tests steer by writing the value.
        hud.Steering = new Vector2(0f, -1f);
        Assert.Equal(new Vector2(0f, -1f), hud.Steering);
    }
}
