// IPluginCallback: how the maker's native plugins report the end of an asynchronous call.
// Exactly one of the two is called, possibly from another thread.
namespace Engine.Plugins;

public interface IPluginCallback
{
    void onSuccess(string result);
    void onError(string errorMessage);
}
