using FishTable.Json;

namespace FishTable.Net;

/// <summary>
/// The four message envelopes, with their keys in written (and wire) order:
/// request {data, route, msgId}, one-way {data, route, msgId 0}, answer {data, msgId},
/// push {data, msgId 0, route}.
/// </summary>
public static class Envelope
{
    public const string DataKey = "data";
    public const string RouteKey = "route";
    public const string MsgIdKey = "msgId";

    /// <summary>A message given as nothing (or as a placeholder) travels as this.</summary>
    static JSONNode DataOr(JSONNode? data, JSONNode empty) =>
        data is null || data is JSONLazyCreator ? empty : data;

    public static JSONClass Request(string? route, JSONNode? data, int msgId, JSONNode empty)
    {
        var env = new JSONClass();
        env[DataKey] = DataOr(data, empty);
        env[RouteKey] = new JSONData(route ?? "");
        env[MsgIdKey] = new JSONData(msgId);
        return env;
    }

    public static JSONClass Notify(string? route, JSONNode? data, JSONNode empty) => Request(route, data, 0, empty);

    public static JSONClass Answer(JSONNode? data, int msgId)
    {
        var env = new JSONClass();
        env[DataKey] = DataOr(data, new JSONClass());
        env[MsgIdKey] = new JSONData(msgId);
        return env;
    }

    public static JSONClass Push(string? route, JSONNode? data)
    {
        var env = new JSONClass();
        env[DataKey] = DataOr(data, new JSONClass());
        env[MsgIdKey] = new JSONData(0);
        env[RouteKey] = new JSONData(route ?? "");
        return env;
    }

    /// <summary>msgId as an int; a missing or unreadable msgId is 0. Leaves the envelope unchanged.</summary>
    public static int MsgId(JSONNode env)
    {
        JSONNode? id = env.HasKey(MsgIdKey) ? env[MsgIdKey] : null;
        return id is null ? 0 : id.AsInt;
    }

    /// <summary>The route as a text; null when missing.</summary>
    public static string? Route(JSONNode env) => env.HasKey(RouteKey) ? env[RouteKey].Value : null;

    /// <summary>The data: a new empty object when missing, null when it is not an object.</summary>
    public static JSONClass? Data(JSONNode env) => env.HasKey(DataKey) ? env[DataKey] as JSONClass : new JSONClass();
}
