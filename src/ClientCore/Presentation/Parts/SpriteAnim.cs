/*
 * FixedUpdate counts steps while playing and Update spends them: once intervalFrame steps have
 * gathered, Update asks ChangeSprite for the next sprite, and a refusal marks the end of the run,
 * which then restarts or stops. Play does nothing until Awake has found the Image, and Start plays
 * unasked only when playDefault is set.
 */
using Orvane.Framework.Vexa;
using Vexa.UI;

namespace Orvane.Presentation.Parts;

/// <summary>
/// Flips an image through its sprites, one every <see cref="intervalFrame"/> fixed steps, so its pace does not
/// depend on the frame rate.
/// </summary>
public class SpriteAnim : OrvaneBehaviour
{
    public List<Sprite> spriteArray = new();
    public int intervalFrame = 5;
    public bool loopFlag = true;
    public bool playDefault = true;
    private Image? image;
    private int currentNum;
    private int elapsedFrame;
    private int loopSpriteNum;
    private bool playFlag;

    public int CurrentNum => currentNum;

    public bool IsPlaying => playFlag;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        loopSpriteNum = spriteArray.Count;
    }

    protected override void Start()
    {
        if (playDefault) Play();
    }

    public void Play()
    {
        if (image == null || spriteArray.Count == 0 || !ChangeSprite(0)) return;
        playFlag = true;
        elapsedFrame = 0;
    }

    public void Play(bool loop, int count)
    {
        loopFlag = loop;
        // A count of zero or less takes the whole list; ChangeSprite caps a larger one, so 3 of 8
        // sprites runs indexes 0 to 2.
        loopSpriteNum = count > 0 ? count : spriteArray.Count;
        Play();
    }

    public void Stop() => playFlag = false;

    public void ForceChangeSprite(int index)
    {
        // Works only while stopped, and may show a sprite beyond loopSpriteNum.
        if (playFlag || index < 0 || index >= spriteArray.Count || image == null) return;
        image.Sprite = spriteArray[index];
        currentNum = index;
    }

    protected override void FixedUpdate()
    {
        if (playFlag) elapsedFrame++;
    }

    protected override void Update()
    {
        if (!playFlag || elapsedFrame < intervalFrame) return;
        if (ChangeSprite(currentNum + 1))
        {
            // Carries surplus steps over: 7 counted at an interval of 5 leaves 2 towards the next
            // sprite.
            elapsedFrame -= intervalFrame;
        }
        else if (loopFlag)
        {
            playFlag = ChangeSprite(0);
            elapsedFrame = 0;
        }
        else
        {
            playFlag = false;
        }
    }

    private bool ChangeSprite(int index)
    {
        if (image == null || index < 0 || index >= Math.Min(loopSpriteNum, spriteArray.Count)) return false;
        image.Sprite = spriteArray[index];
        currentNum = index;
        return true;
    }
}
