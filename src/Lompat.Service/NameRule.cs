namespace Lompat.Service;

/// <summary>
/// Account names: 3 to 20 characters of ASCII letters, digits, underscore, hyphen, period and
/// space, starting and ending with a letter or digit. ASCII only, so two names on the
/// scoreboard never look alike while being different strings. A new name may also not hold a
/// run of spaces (which a page shows as one) nor differ from a taken one only by case: that
/// part needs the database (<see cref="Storage.SqlStore"/>'s check of new names).
/// </summary>
public static class NameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    public const int MinPasswordLength = 4;
    public const int MaxPasswordLength = 128;

    public const string Description =
        "Name must be 3 to 20 characters: letters, digits, underscore, hyphen, period or space, starting and ending with a letter or digit, with no two spaces in a row.";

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
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.' && c != ' ')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The rule for a name an account takes now (registration, a guest's claim, an operator's
    /// rename). Older accounts may hold names with runs of spaces; they keep them.
    /// </summary>
    public static bool IsValidForNewAccount(string? name) => IsValid(name) && !name!.Contains("  ", StringComparison.Ordinal);

    /// <summary>Refuses a new name outside the rule with <see cref="Description"/>.</summary>
    public static void CheckNew(string? name)
    {
        if (!IsValidForNewAccount(name))
        {
            throw new Storage.RefusedException(Description, ReplyCodes.NameRule);
        }
    }
}
