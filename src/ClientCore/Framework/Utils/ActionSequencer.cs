/*
 * Queues steps through Sync and runs them from Execute, where each step receives a continuation
 * that starts the next one. A step that never calls its continuation halts the chain, so
 * onComplete is not called and the list is kept.
 */
namespace Orvane.Framework.Utils;

/// <summary>Runs asynchronous steps strictly one after another; each step calls its continuation once.</summary>
public class ActionSequencer
{
    public class ActionExecuter
    {
        public Action<Action> Method;

        public ActionExecuter(Action<Action> method) => Method = method;
    }

    private readonly List<ActionExecuter> actionExecuterList = new();

    public ActionSequencer Sync(Action<Action> method)
    {
        actionExecuterList.Add(new ActionExecuter(method));
        return this;
    }

    public void Execute(Action? onComplete)
    {
        if (actionExecuterList.Count == 0)
        {
            onComplete?.Invoke();
            actionExecuterList.Clear();
            return;
        }
        Run(0, onComplete);
    }

    private void Run(int index, Action? onComplete)
    {
        // The count is read again at each step, so a step queued while the chain is running still
        // gets its turn.
        if (index >= actionExecuterList.Count)
        {
            onComplete?.Invoke();
            // Emptied only after onComplete returns; until then the finished steps are still
            // listed.
            actionExecuterList.Clear();
            return;
        }
        actionExecuterList[index].Method(() => Run(index + 1, onComplete));
    }
}
