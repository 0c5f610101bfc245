using System.Text;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Variables;

namespace VexilGame;

/// <summary>Typed read of the data-node store with a default that is stored when the path is missing.</summary>
public static class DataNodeExtention
{
    public static T GetData<T, TVar>(this DataNodeComponent dataNode, string path, T defaultValue) where TVar : Variable<T>, new()
    {
        if (dataNode.GetNode(path)?.GetData() is TVar v) return v.Value;
        dataNode.SetData(path, new TVar { Value = defaultValue });
        return defaultValue;
    }

    public static int GetData(this DataNodeComponent dataNode, string path, int defaultValue) => dataNode.GetData<int, VarInt32>(path, defaultValue);

    public static bool GetData(this DataNodeComponent dataNode, string path, bool defaultValue) => dataNode.GetData<bool, VarBoolean>(path, defaultValue);

    public static float GetData(this DataNodeComponent dataNode, string path, float defaultValue) => dataNode.GetData<float, VarSingle>(path, defaultValue);

    public static double GetData(this DataNodeComponent dataNode, string path, double defaultValue) => dataNode.GetData<double, VarDouble>(path, defaultValue);

    public static string GetData(this DataNodeComponent dataNode, string path, string defaultValue) => dataNode.GetData<string, VarString>(path, defaultValue);
}

/// <summary>URI escaping of web form values.</summary>
public static class WebUtility
{
    /// <summary>RFC 3986 unreserved characters stay; every other character becomes the percent-encoded bytes of its UTF-8 form.</summary>
    public static string EscapeString(string? text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.EscapeDataString(text);

    public static string UnescapeString(string? text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.UnescapeDataString(text);
}
