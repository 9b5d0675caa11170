/*
 * Turns raw player input into a value the rest of the backend can store, or throws the exception
 * built by BackendException.Invalid with a message for the player. The checking methods treat null
 * as empty text, so a missing value fails the length check instead of causing a null error.
 * Callers should go on with the returned string, not their own input, because display names and
 * e-mail addresses come back trimmed while the other values come back exactly as sent. Key checks
 * nothing, so it belongs after a check. The class keeps no state, so calls do not depend on each
 * other.
 */
using System.Globalization;

namespace Marchhold.Backend;

/// <summary>What the backend accepts from players; every refusal is a clear message, checked before anything is stored.</summary>
public static class InputRules
{
    /// <summary>
    /// Lengths count UTF-16 units and both ends are allowed; an emoji outside the basic plane
    /// counts as 2.
    /// </summary>
    public const int DisplayNameMin = 3;
    public const int DisplayNameMax = 25;
    public const int UsernameMin = 3;
    public const int UsernameMax = 20;
    public const int PasswordMin = 6;
    public const int PasswordMax = 100;
    public const int EmailMax = 254;
    public const int DeviceIdMax = 128;
    public const int StatisticNameMax = 50;
    public const int FileNameMax = 100;
    public const int MaxLeaderboardResults = 100;
    public const int MaxLeaderboardStart = 100_000;
    public const int MaxEntityKeyLookups = 100;
    public const int MaxStatisticsPerUpdate = 20;

    /// <summary>Trimmed display name, readable as <see cref="DisplayNames"/> has it.</summary>
    public static string DisplayName(string? name)
    {
        var trimmed = (name ?? "").Trim();
        if (trimmed.Length < DisplayNameMin || trimmed.Length > DisplayNameMax)
            throw BackendException.Invalid($"Display name must be {DisplayNameMin} to {DisplayNameMax} characters long");
        // Problem gives null for an acceptable name; it sees the trimmed text, the same text that
        // is returned.
        if (DisplayNames.Problem(trimmed) is { } problem) throw BackendException.Invalid(problem);
        return trimmed;
    }

    /// <summary>
    /// Nothing is trimmed: " bob" is long enough but is refused for its space.
    /// </summary>
    public static string Username(string? name)
    {
        var value = name ?? "";
        if (value.Length < UsernameMin || value.Length > UsernameMax)
            throw BackendException.Invalid($"Username must be {UsernameMin} to {UsernameMax} characters long");
        foreach (var c in value)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                throw BackendException.Invalid("Username may contain only letters, digits and . _ -");
        }
        return value;
    }

    /// <summary>A plausible address: one '@' with text on both sides, a dot in the domain, nothing invisible.</summary>
    public static string Email(string? email)
    {
        var value = (email ?? "").Trim();
        if (value.Length == 0) throw BackendException.Invalid("Email address is required");
        if (value.Length > EmailMax) throw BackendException.Invalid("Email address is too long");
        var at = value.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != value.LastIndexOf('@') || at == value.Length - 1)
            throw BackendException.Invalid("Email address is not valid: it needs one '@' between a name and a domain");
        var domain = value[(at + 1)..];
        if (!domain.Contains('.', StringComparison.Ordinal) || domain.StartsWith('.') || domain.EndsWith('.'))
            throw BackendException.Invalid("Email address is not valid: its domain needs a dot");
        foreach (var c in value)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
                throw BackendException.Invalid("Email address may not contain spaces or control characters");
        }
        return value;
    }

    /// <summary>The form under which addresses, usernames and names are unique: case does not make a new name.</summary>
    public static string Key(string value) => value.ToUpperInvariant();

    /// <summary>
    /// Spaces are kept and counted, since trimming would change what gets hashed.
    /// </summary>
    public static string Password(string? password)
    {
        var value = password ?? "";
        if (value.Length < PasswordMin || value.Length > PasswordMax)
            throw BackendException.Invalid($"Password must be {PasswordMin} to {PasswordMax} characters long");
        if (value.Any(char.IsControl)) throw BackendException.Invalid("Password may not contain control characters");
        return value;
    }

    public static string DeviceId(string? deviceId)
    {
        var value = deviceId ?? "";
        if (value.Length == 0 || value.Length > DeviceIdMax)
            throw BackendException.Invalid($"Device identifier must be 1 to {DeviceIdMax} characters long");
        if (value.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw BackendException.Invalid("Device identifier may not contain spaces or control characters");
        return value;
    }

    public static string StatisticName(string? name)
    {
        var value = name ?? "";
        // The empty test is needed because All is true for an empty string.
        if (value.Length == 0 || value.Length > StatisticNameMax || !value.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw BackendException.Invalid($"Statistic name must be 1 to {StatisticNameMax} letters, digits or _");
        return value;
    }

    /// <summary>File names of an account: plain names, no folders, nothing hidden.</summary>
    public static string FileName(string? name)
    {
        var value = name ?? "";
        // The length test must come first, since value[0] throws on an empty string. Refusing a
        // leading dot also rules out "." and "..", and slashes fail the character test.
        if (value.Length == 0 || value.Length > FileNameMax || value[0] == '.'
            || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            throw BackendException.Invalid($"File name must be 1 to {FileNameMax} letters, digits or . _ - and may not start with a dot");
        return value;
    }

    /// <summary>
    /// The caller supplies the limit and the name used in the message. Line breaks and tabs are
    /// allowed, and a single space counts as text.
    /// </summary>
    public static string Text(string? value, string what, int max)
    {
        var text = value ?? "";
        if (text.Length == 0 || text.Length > max) throw BackendException.Invalid($"{what} must be 1 to {max} characters long");
        if (text.Any(c => char.IsControl(c) && c is not '\n' and not '\r' and not '\t'))
            throw BackendException.Invalid($"{what} may not contain control characters");
        return text;
    }
}
