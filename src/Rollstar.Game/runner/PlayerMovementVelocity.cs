using System.Globalization;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Ads;
using Rollstar.Game.Audio;

namespace Rollstar.Game.Runner;

/// <summary>
/// The runner player: once the run has started it rolls forward along z for as long as the screen is held
/// (or Space, or the gamepad's south button).
/// Touching an enemy ends the run, touching the finish ground completes the level; either plays its sound,
/// raises the run state's flag and shows an interstitial.
/// </summary>
public sealed class PlayerMovementVelocity : Component
{
    /// <summary>The player's body (scene data).</summary>
    public Rigidbody? PlayerRb;

    /// <summary>Forward speed in units per second while held.</summary>
    public float moveForce = 1f;

    /// <summary>Where the player was at the last enemy contact.</summary>
    public static Vector3 Revivepos { get => ClassWide.Of<ReviveValue>().At; set => ClassWide.Of<ReviveValue>().At = value; }

    /// <summary>The class-wide value of one world (<see cref="ClassWide"/>).</summary>
    sealed class ReviveValue { public Vector3 At; }

    /// <summary>Roll speed in degrees per second while held.</summary>
    public float rotationSpeed;

    /// <summary>The chosen look of the player.</summary>
    public int playerSelectionCode;

    /// <summary>The player's looks (scene data).</summary>
    public GameObject[] Player = [];

    /// <summary>Each frame while the run has started and the hold is held: rolls forward along z at <see
    /// cref="moveForce"/> and turns about x at <see cref="rotationSpeed"/>, both times the frame's game time.</summary>
    protected override void Update()
    {
        if (!GameManager.isGameStart || !Held(World.Input)) return;
        float dt = Time.DeltaTime;
        Transform.Position += new Vector3(0f, 0f, moveForce * dt);
        Transform.Rotate(Vector3.UnitX, rotationSpeed * dt, Space.Self);
    }

    /// <summary>The hold: the primary pointer (mouse button or a finger), or the "Jump" button (Space, the
    /// gamepad's south button) for a player on the keyboard or a pad.</summary>
    public static bool Held(InputState input)
        => input.PrimaryPointerHeld || (input.Axes.Contains("Jump") && input.GetButton("Jump"));

    /// <summary>Touching an enemy ends the run (its place kept in <see cref="Revivepos"/>, the "GameOver" sound, an
    /// interstitial); touching the finish ground completes the level (the "LevelComplete" sound, an
    /// interstitial).</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag(Tags.Enemy))
        {
            Revivepos = Transform.Position;
            Log.Info(VectorText(Revivepos));
            FindFirst<AudioManager>()?.Play("GameOver");
            GameManager.gameOver = true;
            ShowAds();
        }
        else if (other.CompareTag(Tags.WinnigGround))
        {
            FindFirst<AudioManager>()?.Play("LevelComplete");
            GameManager.levelCompleted = true;
            ShowAds();
        }
    }

    /// <summary>Shows the runner scene's interstitial, if one has loaded.</summary>
    public void ShowAds()
    {
        Admob.Instance?.ShowInterstitialAd();
    }

    /// <summary>Activates one child of the player object; the others are left as they are.</summary>
    public void ChangePlayer(int child)
    {
        if (child < 0 || child >= Transform.ChildCount)
        {
            Log.Warning($"The player has no child {child}.", this);
            return;
        }
        Transform.GetChild(child).GameObject.SetActive(true);
    }

    static string VectorText(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
