namespace Ostrand;

/// <summary>
/// Every Korean text of the player's progress and settings in one place: vehicle classes and
/// styles, the profile's name rules, the difficulty names and the connection country's states.
/// </summary>
public static class OstrandProgressTexts
{
    /// <summary>The 19 vehicle classes, lowest first.</summary>
    public static readonly string[] ClassNames =
    [
        "자전거", "50cc", "100cc", "125cc", "250cc", "400cc", "500cc", "600cc", "750cc", "900cc",
        "1000cc", "1100cc", "1200cc", "1300cc", "1400cc", "1500cc", "1600cc", "1800cc", "2000cc",
    ];

    /// <summary>The five levels of a class.</summary>
    public static readonly string[] Styles = ["기본형", "스포츠형", "고급형", "스페셜", "레전드"];

    /// <summary>The classes of version-1 records, in their order; they lack 750cc, 1100cc and 1300cc.</summary>
    public static readonly string[] LegacyClasses =
    [
        "자전거", "50cc", "100cc", "125cc", "250cc", "400cc", "500cc", "600cc",
        "900cc", "1000cc", "1200cc", "1400cc", "1500cc", "1600cc", "1800cc", "2000cc",
    ];

    public const string DefaultPlayerName = "라이더";
    public const string NameCharacterError = "줄바꿈과 < > 같은 문자는 사용할 수 없습니다.";
    public const string NameLengthError = "이름을 2~12자로 입력해 주세요.";

    public static readonly string[] DifficultyNames = ["쉬움", "보통", "어려움"];

    public const string CountryChecking = "확인 중…";
    public const string CountryUnknown = "미확인";
    public const string NeutralCountryName = "유엔";
    public const string KoreaName = "대한민국";
}
