using Ostrand.Engine;
using Ostrand.Engine.Rendering;
using Ostrand.Engine.UI;

namespace Ostrand;

/// <summary>
/// The interface's own style sheet: the look of the classes the passes leave to the sheet. The
/// action buttons unset their inline colours so that this sheet decides them; without it they
/// would fall back to the controls' grey and inherit the root's white text.
/// </summary>
public sealed partial class OstrandHud
{
    static readonly Color ActionFace = OstrandArt.C("F7F8FF"), ActionHover = OstrandArt.C("ECEFFF"), ActionPressed = OstrandArt.C("DCE1FA");
    static readonly Color ActionEdge = OstrandArt.C("C4C5F1");
    static readonly Color ActionBlue = OstrandArt.C("0085F5"), ActionBlueHover = OstrandArt.C("1A96FF"), ActionBlueEdge = OstrandArt.C("4AE8FF");
    static readonly Color ActionGold = OstrandArt.C("FFD057"), ActionGoldHover = OstrandArt.C("FFDB7A"), ActionGoldEdge = OstrandArt.C("E0A82E");

    internal static void RegisterStyleSheet()
    {
        if (!Resources.IsRegistered(StyleSheetPath)) Resources.Register(StyleSheetPath, BuildStyleSheet);
    }

    static StyleSheet BuildStyleSheet()
    {
        var sheet = new StyleSheet(StyleSheetPath);
        sheet.Rule(".action-button", s =>
        {
            s.BackgroundColor = ActionFace;
            s.SetBorderColors(ActionEdge);
            s.Color = Ink;
        });
        sheet.Rule(".action-button:hover", s => s.BackgroundColor = ActionHover);
        sheet.Rule(".action-button:active", s => s.BackgroundColor = ActionPressed);
        sheet.Rule(".action-blue", s =>
        {
            s.BackgroundColor = ActionBlue;
            s.SetBorderColors(ActionBlueEdge);
            s.Color = Color.White;
        });
        sheet.Rule(".action-blue:hover, .action-blue:active", s => s.BackgroundColor = ActionBlueHover);
        sheet.Rule(".action-gold", s =>
        {
            s.BackgroundColor = ActionGold;
            s.SetBorderColors(ActionGoldEdge);
            s.Color = Ink;
        });
        sheet.Rule(".action-gold:hover, .action-gold:active", s => s.BackgroundColor = ActionGoldHover);
        return sheet;
    }
}
