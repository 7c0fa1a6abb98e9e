// ICoroutineWrapper: the opaque handle of a resumable task that a provider started.
namespace Velomar.Common;

public interface ICoroutineWrapper
{
}
