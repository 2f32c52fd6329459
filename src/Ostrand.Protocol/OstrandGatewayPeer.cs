using System.Net;
using System.Text;
using System.Text.Json;

namespace Ostrand.Protocol;

/// <summary>
/// What a gateway tells its worker about the player behind a relayed connection, in one frame
/// before the player's first command: the player's own address, vouched for by the gateway key,
/// so that the worker counts wrong passwords per player and not per gateway. A room server without
/// the key, or a frame with any other key, keeps the connection's own address. The gateway drops
/// such a frame when a player writes one.
/// </summary>
public static class OstrandGatewayPeer
{
    public const string Type = "gateway_peer";
    const string AddressMember = "address";

    /// <summary>The frame's JSON: a command of this type with the key, and the address.</summary>
    public static string Json(string key, IPAddress address)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", OstrandNetWire.Version);
            writer.WriteString("type", Type);
            writer.WriteString("gatewayKey", key);
            writer.WriteString(AddressMember, Plain(address).ToString());
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The address a frame of this type names, in its plain form; false when it names none.</summary>
    public static bool TryAddress(string text, out IPAddress address)
    {
        address = IPAddress.None;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(AddressMember, out var member)
                || member.ValueKind != JsonValueKind.String
                || !IPAddress.TryParse(member.GetString(), out var parsed)) return false;
            address = Plain(parsed);
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>An IPv4 address seen through an IPv6 socket counts as the IPv4 address it is.</summary>
    public static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
