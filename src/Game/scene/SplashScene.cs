using System.Collections;
using PlaySurface.Engine;

namespace Norv;

/// <summary>Leaves a splash scene for <see cref="mainMenuScene"/> after <see cref="changeTime"/> seconds (no curtain).</summary>
public class SplashScene : Behaviour
{
    public float changeTime;
    public string mainMenuScene = "";

    protected override void Start() => StartRoutine(ChangeRoutine());

    private IEnumerator ChangeRoutine()
    {
        yield return Wait.Seconds(changeTime);
        SceneManager.LoadScene(mainMenuScene);
    }
}
