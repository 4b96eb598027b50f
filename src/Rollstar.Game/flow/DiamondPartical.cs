using System.Collections;
using System.Globalization;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;

namespace Rollstar.Game.Flow;

/// <summary>
/// A star pickup on the track. Whatever enters it counts one star for the run, updates the
/// collected-star label (tagged "CollectedStar"), plays the pickup sound on the shared effects source
/// (tagged "SFX") and shows the pickup effect (the star's first child); half a second later the star
/// switches itself off.
/// </summary>
public class DiamondPartical : Component
{
    /// <summary>The pickup sound (scene data).</summary>
    public AudioClip? clip;

    private AudioSource? source;
    private GameObject? Explosion;

    /// <summary>Not used: the run's count is <see cref="GameSceneControl.collectedStars"/>.</summary>
    public static int collectedStars;

    private Label? CollectedStar;

    /// <summary>Seconds of game time the star stays after it was entered.</summary>
    public const float VanishDelay = 0.5f;

    /// <summary>When it starts: finds the shared effects source (tagged "SFX"), its pickup effect (its first child) and
    /// the collected-star label (tagged "CollectedStar").</summary>
    protected override void Start()
    {
        source = FindWithTag(Tags.SFX)?.GetComponent<AudioSource>();
        Explosion = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        CollectedStar = FindWithTag(Tags.CollectedStar)?.GetComponent<Label>();
    }

    /// <summary>Whatever enters the star collects it: one more star for the run, the label and the sound, the effect,
    /// and the star switched off half a second of game time later.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        StartRoutine(Collect());
    }

    private IEnumerator Collect()
    {
        GameSceneControl.collectedStars++;
        if (CollectedStar is not null)
        {
            CollectedStar.Text = GameSceneControl.collectedStars.ToString(CultureInfo.InvariantCulture);
        }

        Log.Info("Collision Diamond", this);
        if (source is not null && clip is not null)
        {
            source.PlayOneShot(clip);
        }

        Explosion?.SetActive(true);
        yield return new WaitForSeconds(VanishDelay);
        GameObject.SetActive(false);
    }
}
