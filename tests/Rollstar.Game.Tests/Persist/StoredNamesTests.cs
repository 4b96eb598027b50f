/*
 * Pins the exact spelling of stored preference keys, scene names and tags, so that a rename in
 * code cannot silently part from the data that uses them. Two tests read the string constants by
 * reflection and compare them with a written-out list and with their own values. The other two
 * compare built keys and scene names with literal text.
 */
using System.Reflection;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Persist;

/// <summary>The names that players' preference files, scripts and scene data hold stay what they are: the other
/// tests name keys, scenes and tags through <see cref="PreferenceKeys"/>, <see cref="SceneNames"/> and
/// <see cref="Tags"/>, so this is where their spelling is pinned.</summary>
public class StoredNamesTests
{
    /// <summary>
    /// Keeps only const strings: GetRawConstantValue, called on the results, works on literal
    /// fields and throws on a static readonly one.
    /// </summary>
    static IEnumerable<FieldInfo> Constants(Type type)
        => type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string));

    [Fact]
    public void Every_preference_key_is_named_after_the_key_it_holds()
    {
        var keys = Constants(typeof(PreferenceKeys)).ToArray();
        // The first set is the required part, so a new constant passes here while a removed or
        // renamed one fails.
        Assert.Superset(new HashSet<string>
        {
            "ClickedLevel", "UnlockLevel", "MoveSpeed", "MoveT", "BackgrounPref", "soundEffectsPref", "PlayerPref",
            "CurrentLevelIndex", "Score", "Audio", "CameraFollowsTrack", "ControlsCardShown", "HideGhost", "CameraTurnSpeed",
            "InvertCameraPitch", "HideClock", "GhostRun", "HazardsMet", "QualityLevel", "WindowWidth", "WindowHeight",
            "Borderless", "VSync", "FrameCap", "UiScale", "FieldOfView", "ColourSafe", "ReduceMotion", "LargerText",
        }, keys.Select(f => f.Name).ToHashSet());
        // Catches a changed value under an unchanged name, which the set of names above would let
        // through.
        Assert.All(keys, f => Assert.Equal(f.Name, (string)f.GetRawConstantValue()!));
    }

    [Fact]
    public void The_keys_made_from_a_level_or_an_action_read_as_the_files_hold_them()
    {
        // One and two digits show that the number is not padded.
        Assert.Equal("Level1", PreferenceKeys.StarRecord(1));
        Assert.Equal("Level15", PreferenceKeys.StarRecord(15));
        Assert.Equal("Controls.Jump.Key", PreferenceKeys.ControlKey("Jump"));
        Assert.Equal("Controls.CameraLeft.Key2", PreferenceKeys.ControlSecondKey("CameraLeft"));
        Assert.Equal("Controls.Pause.Pad", PreferenceKeys.ControlPad("Pause"));
    }

    [Fact]
    public void The_scene_names_are_those_the_scripts_and_the_command_line_use()
    {
        Assert.Equal(("Main Menu", "Level1", "Level_2", "Editor"), (SceneNames.MainMenu, SceneNames.Level1, SceneNames.Level_2, SceneNames.Editor));
    }

    [Fact]
    public void Every_tag_is_named_after_the_tag_it_holds()
    {
        var tags = Constants(typeof(Tags)).ToArray();
        Assert.Superset(new HashSet<string>
        {
            "Player", "MainCamera", "Enemy", "WinnigGround", "GameOver", "SFX", "MenuCanvas", "TotalStar", "CollectedStar",
            "MoveVs", "LookVs", "Jump", "SpeedSlider", "TouchPanel",
        }, tags.Select(f => f.Name).ToHashSet());
        Assert.All(tags, f => Assert.Equal(f.Name, (string)f.GetRawConstantValue()!));
    }
}
