using System.Collections;
using Vexa;

namespace Orvane.Framework.Vexa;

/// <summary>Runs routines for code that has no component of its own. The scene must contain one.</summary>
public class StaticRoutine : OrvaneBehaviour
{
    public static StaticRoutine Instance => SingletonLookup<StaticRoutine>.Get();

    public static Coroutine StartRoutineStatic(IEnumerator routine) => Instance.StartCoroutine(routine);

    protected override void Awake() => SingletonLookup<StaticRoutine>.Set(this);

    protected override void OnDestroy() => SingletonLookup<StaticRoutine>.Clear(this);
}
