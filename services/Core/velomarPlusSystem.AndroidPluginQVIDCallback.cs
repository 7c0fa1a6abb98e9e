// AndroidPluginQVIDCallback: the callback object handed to the maker's native plugins. The
// plugin may answer from another thread: the result and error text are stored before the
// condition flag becomes visible, and readers look at them only after seeing the flag.
using Engine;
using Engine.Plugins;

namespace Services;

public partial class velomarPlusSystem
{
    public class AndroidPluginQVIDCallback : IPluginCallback
    {
        private volatile bool _conditionMet;
        public bool m_callbackConditionMet { get => _conditionMet; set => _conditionMet = value; }
        public string m_lastError;
        public string m_successResult;

        public void onSuccess(string result)
        {
            m_successResult = result;
            m_lastError = "";
            m_callbackConditionMet = true;
        }

        public void onError(string errorMessage)
        {
            m_lastError = errorMessage;
            m_callbackConditionMet = true;
            Log.Info("ENTER callback onError: " + errorMessage);
        }

        public bool IsConditionMet() => m_callbackConditionMet;
        public string GetSuccessResult() => m_successResult;
        public string GetLastError() => m_lastError;
    }
}
