using Nightpark.SoundGen.Audio;
using Nightpark.SoundGen.Music;
using Nightpark.SoundGen.Sounds;

namespace Nightpark.SoundGen;

/// <summary>One game sound: its file name (without .wav), rate, whether the game loops it, and how to make it.</summary>
public sealed record SoundRecipe(string Name, int SampleRate, bool Loops, Func<int, double[]> Render)
{
    public string FileName => Name + ".wav";

    /// <summary>Renders and masters the sound into 16-bit mono PCM.</summary>
    public short[] RenderPcm()
    {
        var x = Render(SampleRate);
        if (Loops) Mastering.FinishLoop(x, SampleRate);
        else Mastering.FinishOneShot(x, SampleRate);
        return Mastering.ToPcm16(x);
    }

    public byte[] RenderWav() => WavFile.Encode(RenderPcm(), 1, SampleRate);
}

/// <summary>Every sound the game loads, by the names it loads them under.</summary>
public static class SoundCatalog
{
    public const int EffectRate = 44100;
    public const int MusicRate = 32000;

    public static IReadOnlyList<SoundRecipe> All { get; } =
    [
        new("Car_Acc", EffectRate, true, EngineSound.CarAcc),
        new("Gear Change", EffectRate, false, MechanicalSounds.GearChange),
        new("Car Impact", EffectRate, false, MechanicalSounds.CarImpact),
        new("Gate Opened", EffectRate, true, MechanicalSounds.GateOpened),
        new("Star Collected", EffectRate, false, Jingles.StarCollected),
        new("Goal Complete", EffectRate, false, Jingles.GoalComplete),
        new("Level Complete", EffectRate, false, Jingles.LevelComplete),
        new("MainTheme", MusicRate, true, MainTheme.Render),
        new("Music_01", MusicRate, true, NightDrive.Render),
        new("Music_02", MusicRate, true, FocusGroove.Render),
    ];
}
