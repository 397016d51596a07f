using System.Collections;
using Vexa;

namespace Orvane.Framework.Vexa;

/// <summary>Runs routines for code that has no component of its own. The scene must contain one.</summary>
public class StaticRoutine : OrvaneBehaviour
{
    private static StaticRoutine? instance;

    public static StaticRoutine Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed || instance.GameObject.Scene != Scene.Active)
            {
                instance = GameObject.FindObjectOfType<StaticRoutine>(includeInactive: true)
                    ?? throw new InvalidOperationException("The scene has no StaticRoutine object.");
            }
            return instance;
        }
    }

    public static Coroutine StartRoutineStatic(IEnumerator routine) => Instance.StartCoroutine(routine);

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed || instance.GameObject.Scene != GameObject.Scene) instance = this;
    }
}
