namespace Ostrand;

/// <summary>What the room entry card shows on each form: its title, the submit text and which controls stand on it.</summary>
public static class OstrandRoomEntryOffer
{
    /// <summary>The controls of a form.</summary>
    public readonly record struct Controls(bool Choices, bool Number, bool Paste, bool Password, bool Submit, bool Coupon);

    /// <summary>The form's title and submit text; the submit says it is connecting on every form while a connection is made.</summary>
    public static (string Title, string Submit) Texts(OstrandHud.RoomForm form, bool connecting)
    {
        var (title, submit) = form switch
        {
            OstrandHud.RoomForm.Create => ("새 방 만들기", "방 만들기"),
            OstrandHud.RoomForm.Join => ("방 번호로 입장", "입장하기"),
            OstrandHud.RoomForm.Invite => ("초대받은 방", "다시 연결"),
            _ => ("방 입장하기", ""),
        };
        return (title, connecting ? "연결 중…" : submit);
    }

    public static Controls Shown(OstrandHud.RoomForm form)
    {
        bool choose = form == OstrandHud.RoomForm.Choose, join = form == OstrandHud.RoomForm.Join, create = form == OstrandHud.RoomForm.Create;
        return new Controls(Choices: choose, Number: join, Paste: join, Password: join || create, Submit: !choose, Coupon: create);
    }
}
