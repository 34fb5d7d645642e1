/*
 * Runs the splash in two steps: Awake applies the orientation LPControl holds and makes the logo
 * transparent, then Start launches a task that checks the screen shape once per frame. When the
 * shape fits, the Upgrade scene loads, either at once or when the logo's fade completes.
 */
using System.Collections;
using Orvix;
using Orvix.Assets;
using Orvix.Tweening;
using Orvix.UI;

namespace Runtime;

/// <summary>The first scene: fixes the orientation, waits for the screen to turn, fades the logo in, moves on.</summary>
public class SplashController : Behaviour
{
    public const string UpgradeScene = "Upgrade";
    private const float FadeSeconds = 2f;

    public Sprite? portraitIcon;
    public Image? logo;

    protected override void Awake()
    {
        LPControl.singleton.SetScreenOrientation();
        if (logo is not null)
        {
            logo.sprite = portraitIcon;
            logo.color = new Color(1f, 1f, 1f, 0f);
        }
    }

    protected override void Start() => StartTask(WaitAndFade(), nameof(SplashController));

    private IEnumerator WaitAndFade()
    {
        var control = LPControl.singleton;
        while (!control.IsLPChangeOver())
        {
            yield return null;
        }

        // Without a logo there is no tween whose completion could load the next scene, so it is
        // loaded here.
        if (logo is null)
        {
            SceneManager.LoadScene(UpgradeScene);
            yield break;
        }

        var image = logo;
        Tweens.To(() => image.color, c => image.color = c, Color.white, FadeSeconds).SetTarget(image).OnComplete(() => SceneManager.LoadScene(UpgradeScene));
    }
}
