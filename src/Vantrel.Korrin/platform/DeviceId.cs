using System.Globalization;
using Vantrel.Engine.Storage;

namespace Vantrel.Core;

/// <summary>The device's unique identifier: made once, then kept in the store for every later launch.</summary>
public static class DeviceId
{
    public const string StoreKey = "vantrel.deviceId";

    /// <summary>The stored identifier, or a new one (32 hex digits) that is stored first.</summary>
    public static string Ensure(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        string id = store.GetString(StoreKey);
        if (IsWellFormed(id))
        {
            return id;
        }

        id = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        store.SetString(StoreKey, id);
        return id;
    }

    private static bool IsWellFormed(string id) =>
        id.Length == 32 && Guid.TryParseExact(id, "N", out _);
}
