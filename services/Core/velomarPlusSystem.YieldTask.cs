// YieldTask: holds a resumable routine while a service task has not completed
// (`yield return new YieldTask(task)`).
using Engine;

namespace Services;

public partial class velomarPlusSystem
{
    public class YieldTask : WaitInstruction
    {
        public Task Task { get; }

        public YieldTask(Task task) { Task = task; }

        public override bool KeepWaiting => Task != null && !Task.IsCompleted;
    }
}
