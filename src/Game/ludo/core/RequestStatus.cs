using System.Text.Json;

namespace QuorveMenu;

/// <summary>The points service's reply: "status" ("fail" or "failed" mean failure) and "msg".</summary>
public sealed class RequestStatus
{
    public string status = "";

    public string msg = "";

    /// <summary>Fills the record from the reply's members of those names; missing members stay empty.</summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public static RequestStatus CreateFromJSON(string jsonString)
    {
        using var document = JsonDocument.Parse(jsonString);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the reply is not a JSON object");
        }

        return new RequestStatus
        {
            status = Member(document.RootElement, "status"),
            msg = Member(document.RootElement, "msg"),
        };
    }

    internal static string Member(JsonElement reply, string name) =>
        reply.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
}
