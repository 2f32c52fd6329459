using Ostrand.Engine;
using Ostrand.Engine.UI;

namespace Ostrand.Tests.ui.framework;

/// <summary>The texts whose face and weight follow from what they are, not from their classes, through full refreshes.</summary>
public sealed class TextRoleTests : HudTest
{
    enum Role { Heading, BoldBody, Notice, Rank }

    static (string What, Role Role, Func<OstrandHud, TextElement?> Text)[] Table() =>
    [
        ("workshop title", Role.Heading, h => h.workshop.workTitle),
        ("workshop name", Role.Heading, h => h.workshop.workName),
        ("lesson title", Role.Heading, h => h.lesson.Title),
        ("coin amount", Role.Notice, h => h.coinBadge.Amount),
        ("coin unit", Role.Notice, h => h.coinBadge.Unit),
        ("trail mark", Role.Notice, h => h.trailMarker.Mark),
        ("capture title", Role.Notice, h => h.playFeedback.CaptureTitleLabel),
        ("kill title", Role.Notice, h => h.playFeedback.KillTitle),
        ("capture detail", Role.Rank, h => h.playFeedback.CaptureDetail),
        ("kill detail", Role.Rank, h => h.playFeedback.KillDetail),
        ("settings name", Role.BoldBody, h => h.settings.NameLine),
        ("room clock", Role.BoldBody, h => h.raceHud.RoomClock),
        ("lobby count", Role.BoldBody, h => h.waitingRoom.Count),
        ("workshop wallet", Role.BoldBody, h => h.workshop.workWallet),
        ("workshop price", Role.BoldBody, h => h.workshop.workPrice),
    ];

    static void AssertRoles(OstrandHud hud, string when)
    {
        var faults = new List<string>();
        foreach (var (what, role, pick) in Table())
        {
            var text = pick(hud);
            if (text == null) { faults.Add(what + " is missing"); continue; }
            // No race face is packaged here: a notice falls back to the heading face, a rank text to the body face.
            var face = role switch
            {
                Role.Heading => hud.headingFontDefinition,
                Role.Notice => hud.NoticeFace(text.Text),
                Role.Rank => hud.RankFace(text.Text),
                _ => hud.bodyFontDefinition,
            };
            var weight = role == Role.BoldBody ? FontStyle.Bold : FontStyle.Normal;
            if (!ReferenceEquals(text.Style.Font.Value, face)) faults.Add(what + " is not in its role's face");
            if (text.Style.FontStyle.Value != weight) faults.Add(what + " is " + text.Style.FontStyle.Value + ", not " + weight);
        }
        Assert.True(faults.Count == 0, when + ": " + string.Join("; ", faults));
    }

    [Fact]
    public void Texts_with_a_fixed_role_keep_its_face_and_weight_through_every_full_refresh_and_a_rebuild()
    {
        Screen.SetSize(1280, 720);
        var (game, hud) = Boot();
        Assert.NotSame(hud.headingFontDefinition, hud.bodyFontDefinition);
        hud.Refresh();
        AssertRoles(hud, "home");

        // The workshop's own styling makes its texts bold; the last pass of the refresh decides.
        game.Progress!.profileCreated = true;
        game.OpenGarage();
        hud.Refresh();
        Assert.True(hud.OpenFusion());
        Frames(2);
        hud.Refresh();
        AssertRoles(hud, "workshop");

        // A rebuild makes new texts; the roles go with them, and the old tree's texts are let go.
        var oldTitle = hud.workshop.workTitle!;
        hud.Build();
        Frames(2);
        hud.Refresh();
        AssertRoles(hud, "rebuilt");
        Assert.DoesNotContain(oldTitle, hud.headingTexts);
    }
}
