using System.Globalization;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>A host and port pair, as the scripts pass server addresses around.</summary>
public class ServerInfo
{
    public string host = string.Empty;
    public int port;

    public JsonObject ToJson() => new() { ["host"] = host, ["port"] = port };

    /// <summary>Reads "host" and "port"; both are required.</summary>
    public ServerInfo FromJson(JsonNode jd)
    {
        ArgumentNullException.ThrowIfNull(jd);
        if (jd is not JsonObject obj)
        {
            throw new FormatException("ServerInfo: the JSON value must be an object with \"host\" and \"port\".");
        }

        host = ConfigJson.ReadString(obj, "host", "ServerInfo", "host", required: true)!;
        port = ConfigJson.ReadInt(obj, "port", "ServerInfo", "port", required: true)!.Value;
        return this;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", host, port);

    /// <summary>"host:port"; an empty text leaves the object as it is, and parts after the second are ignored.</summary>
    public ServerInfo FromString(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return this;
        }

        var parts = str.Split(':');
        if (parts.Length < 2)
        {
            throw new FormatException($"ServerInfo: \"{str}\" has no \":\" between host and port.");
        }

        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            throw new FormatException($"ServerInfo: the port \"{parts[1]}\" in \"{str}\" is not a decimal integer.");
        }

        host = parts[0];
        port = parsed;
        return this;
    }
}
