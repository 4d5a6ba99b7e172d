using System.Collections;
using System.Reflection;
using Toolkit.Sequences;

namespace Client.Core;

// The first frame starts and prepares sequences that other subsystems write (the login opening, the question
// timer, the countdown). They are reached by name, as the toolkit starts sequences, so the controller runs
// before and after those subsystems exist; a missing one is one log line.
public partial class Player
{
    private void StartNamedSequence(string name)
    {
        if (CreateNamedSequence(name) is { } handle)
            StartSequence(handle);
    }

    private SequenceHandle? CreateNamedSequence(string name)
    {
        var method = typeof(Player).GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            _log.Write($"{name}: not available yet");
            return null;
        }
        return CreateSequence((IEnumerator)method.Invoke(this, null)!);
    }
}
