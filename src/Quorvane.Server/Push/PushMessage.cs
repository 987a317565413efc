using System.Text.Json.Nodes;

namespace Quorvane.Server.Push;

/// <summary>One push message: sent on the stream as {"title","body","data":{...}}.</summary>
public sealed record PushMessage(string title, string body, JsonObject data);
