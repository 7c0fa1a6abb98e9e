// KvzUtilsPlugin: the live-ops client's question whether one of the maker's apps is installed,
// answered from the installed-app markers of the maker's shared folder.
namespace Engine.Plugins;

public static class KvzUtilsPlugin
{
    public static bool isAppInstalled(string packageName) => CredentialsPlugin.isInstalled(packageName);
}
