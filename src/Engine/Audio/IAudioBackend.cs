namespace Morrowveil.Engine;

/// <summary>
/// One sound playing this frame, as the backend should hear it. A voice whose id the backend has not
/// seen before starts at <see cref="Time"/> seconds into its clip; afterwards the backend keeps its own
/// play position and follows the gain, pan and pitch given each frame.
/// </summary>
/// <param name="Gain">Linear gain after volume, master volume and distance.</param>
/// <param name="Pan">-1 left … 1 right.</param>
/// <param name="Pitch">Playback rate, 0.05 … 4; 0 while the game is paused: the voice stands still where it is.</param>
public readonly record struct AudioVoice(int Id, AudioClip Clip, float Time, float Gain, float Pan, float Pitch, bool Loop);

/// <summary>
/// Plays the voices of the audio system on a sound device. Set by the host on
/// <see cref="AudioSystem.Backend"/>; the headless host has none.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>
    /// Called once per frame with the voices playing now and the ids of voices cut short (stopped, or their
    /// object went). A voice that is in neither list ended on its own: let it play out its last samples.
    /// </summary>
    void Submit(ReadOnlySpan<AudioVoice> voices, ReadOnlySpan<int> stopped);
}
