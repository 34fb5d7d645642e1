namespace Runtime;

/// <summary>
/// The one guard for names that come from a server and end up naming a file: versions, pack names, entries. A name
/// that could leave its folder (separators, "..", drive or stream colons, control characters) is refused by name.
/// </summary>
public static class ServerNames
{
    /// <summary>Returns <paramref name="name"/> when it is a plain file name; throws <see cref="InvalidDataException"/> otherwise.</summary>
    public static string RequireFileName(string? name, string what)
    {
        if (!IsFileName(name))
        {
            throw new InvalidDataException($"The server named a {what} \"{name}\", which is not a plain file name; it is refused.");
        }

        return name!;
    }

    public static bool IsFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 255 && name is not "." and not ".."
        && !name.Any(c => c is '/' or '\\' or ':' || char.IsControl(c));

    /// <summary>Returns <paramref name="version"/> when it is three dotted numbers; throws <see cref="InvalidDataException"/> otherwise.</summary>
    public static string RequireVersion(string? version, string what)
    {
        if (!VersionNumber.IsValid(version))
        {
            throw new InvalidDataException($"The server's {what} \"{version}\" is not a version of three numbers such as 1.0.1; it is refused.");
        }

        return version!;
    }
}
