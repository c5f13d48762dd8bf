using Skyfist.Engine.App;

namespace Skyfist.Game.Level;

/// <summary>Addresses of the app store's pages, built from the deployment settings.</summary>
public static class StorePage
{
    /// <summary>The game's own page: host + "/store/apps/details?id=" + the game's store id.</summary>
    public static string GameAddress(Settings settings) =>
        Build(settings.StoreHost, "/store/apps/details", settings.GameStoreId);

    /// <summary>The developer's page: host + "/store/apps/developer?id=" + the developer's store name.</summary>
    public static string DeveloperAddress(Settings settings) =>
        Build(settings.StoreHost, "/store/apps/developer", settings.DeveloperStoreName);

    private static string Build(string host, string path, string id) =>
        host.TrimEnd('/') + path + "?id=" + Uri.EscapeDataString(id);
}
