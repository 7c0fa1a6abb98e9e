// TransitionUI: the scene transition overlay. Only the state that level scenes read is here so
// far (which way the last transition ran and whether it has finished).
using Engine;

namespace Game.Flow;

public class TransitionUI : Behaviour
{
    public enum TransitionType { TRANSITION_IN = 0, TRANSITION_OUT = 1 }

    public TransitionType m_currentTransitionType;
    public bool m_playing;
    public bool m_loading;

    public bool IsTransitionFinished() => !m_playing;
    public bool IsLoadingFinished() => !m_loading;
}
