using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Battlefield;

/// <summary>
/// The fight's sound sources, switched off and on together (GAME.STOPAUDIO, PLAYAUDIO): the heroes'
/// and the car gun's, kept here, and the pooled monsters' voices, kept by the pool.
/// </summary>
public class SoundSwitch : ControllerBase
{
    public static SoundSwitch Instance { get => SceneSingle<SoundSwitch>.Value!; set => SceneSingle<SoundSwitch>.Value = value; }

    /// <summary>The heroes' and the car gun's sources.</summary>
    public readonly HashSet<AudioSource> Sources = new();

    protected override void Awake()
    {
        Instance = this;
        Bind(GameCode.STOPAUDIO, GameCode.PLAYAUDIO);
    }

    public override void Execute(GameCode code, BusMessage? message)
    {
        switch (code)
        {
            case GameCode.STOPAUDIO:
                SwitchAll(false);
                break;
            case GameCode.PLAYAUDIO:
                SwitchAll(true);
                break;
        }
    }

    private void SwitchAll(bool on)
    {
        Switch(Sources, on);
        if (CharacterPool.HasInstance) Switch(CharacterPool.Instance.Voices, on);
    }

    private static void Switch(HashSet<AudioSource> sources, bool on)
    {
        foreach (var source in sources)
        {
            // a source destroyed without leaving the registry cannot be switched: the one line a failed
            // switch writes, and on to the next
            if (!source)
            {
                Log.Error("");
                continue;
            }
            try { source.enabled = on; }
            catch (Exception ex) { Log.Exception(ex, "switching the sound of " + source.gameObject.name); }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Sources.Clear();
    }
}
