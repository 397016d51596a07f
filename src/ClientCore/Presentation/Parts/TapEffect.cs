using Orvane.Framework.Vexa;
using Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>
/// Plays a small effect wherever the player presses, over everything in the window; at most <see cref="countMax"/>
/// effects at a time, each removed once its animation has ended.
/// </summary>
public class TapEffect : OrvaneBehaviour
{
    public Template? effectTemplate;

    /// <summary>Kept for the scene's settings; the canvas is flat, so the effects' depth is their sibling order.</summary>
    public float effectPosZ;

    public int countMax = 5;
    public List<GameObject> listEffect = new();
    private bool tapEnable = true;

    public bool TapEnable => tapEnable;

    public void SetEnable(bool enable, bool clearAll)
    {
        tapEnable = enable;
        if (clearAll) ClearAllEffect();
    }

    public void ClearAllEffect()
    {
        foreach (var effect in listEffect) GameObject.Destroy(effect);
        listEffect.Clear();
    }

    protected override void Update()
    {
        if (!tapEnable) return;
        listEffect.RemoveAll(effect =>
        {
            if (effect == null || effect.IsDestroyed) return true;
            var animator = effect.GetComponentInChildren<Animator>();
            if (animator != null && animator.IsPlaying) return false;
            GameObject.Destroy(effect);
            return true;
        });
        if (!Input.PointerPressedThisFrame || listEffect.Count >= countMax || effectTemplate == null) return;
        var created = effectTemplate.Instantiate(GameObject);
        created.GetOrAddComponent<RectTransform>().SetScreenPosition(Input.PointerPosition);
        listEffect.Add(created);
    }

    protected override void OnDestroy() => ClearAllEffect();
}
