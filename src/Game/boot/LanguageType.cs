namespace Game;

/// <summary>Language of the package; the member's name is the language key of the message table.</summary>
public enum LanguageType
{
    chinese = 0,
    english = 1,
    japanese = 2,
    traditional = 3,
}
