using Fivefold.Engine;
using Fivefold.Engine.Animation;

namespace Zelvan;

/// <summary>
/// The cheering character of the game screen: idles, cheers once when the score bar fills and twice
/// on a new highest number, then goes back to idling. A new cheer replaces whatever plays.
/// </summary>
public sealed class NpcMeta : Component, EventListener<NpcCongratEvent>, EventListener<NumberUpEvent>
{
    public const string ANIM_IDLE = "Idle";
    public const string ANIM_CONGRAT = "Happy";

    /// <summary>The character's animation player.</summary>
    public AnimationPlayer skeletonAnimation = null!;

    protected override void OnEnable()
    {
        EventManager.AddListener<NpcCongratEvent>(this);
        EventManager.AddListener<NumberUpEvent>(this);
    }

    protected override void OnDisable()
    {
        EventManager.RemoveListener<NpcCongratEvent>(this);
        EventManager.RemoveListener<NumberUpEvent>(this);
    }

    protected override void Start() => setStateIdle();

    public void OnEvent(NpcCongratEvent e) => setRandomStateCongrat(1);

    public void OnEvent(NumberUpEvent e) => setRandomStateCongrat(2);

    public void setStateIdle() => skeletonAnimation.SetAnimation(ANIM_IDLE, true);

    /// <summary>Cheers <paramref name="loopTime"/> times, then idles; 0 or less cheers on and on.</summary>
    public void setRandomStateCongrat(int loopTime)
    {
        if (loopTime <= 0)
        {
            skeletonAnimation.SetAnimation(ANIM_CONGRAT, true);
            return;
        }
        skeletonAnimation.SetAnimation(ANIM_CONGRAT, false);
        for (var i = 0; i < loopTime - 1; i++) skeletonAnimation.AddAnimation(ANIM_CONGRAT, false);
        skeletonAnimation.AddAnimation(ANIM_IDLE, true);
    }
}
