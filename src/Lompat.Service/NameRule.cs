namespace Lompat.Service;

/// <summary>
/// Account names: 3 to 20 characters of ASCII letters, digits, underscore, hyphen, period and
/// space, starting and ending with a letter or digit. ASCII only, so two names on the
/// scoreboard never look alike while being different strings.
/// </summary>
public static class NameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    public const int MinPasswordLength = 4;
    public const int MaxPasswordLength = 128;

    public const string Description =
        "Name must be 3 to 20 characters: letters, digits, underscore, hyphen, period or space, starting and ending with a letter or digit.";

    public static bool IsValid(string? name)
    {
        if (name is null || name.Length < MinLength || name.Length > MaxLength)
        {
            return false;
        }
        if (!char.IsAsciiLetterOrDigit(name[0]) || !char.IsAsciiLetterOrDigit(name[^1]))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.' && c != ' ')
            {
                return false;
            }
        }
        return true;
    }
}
