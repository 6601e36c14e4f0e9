namespace Quorvi.Engine.Tests;

public class PlayLogTests : EngineTest
{
    private static readonly AudioClip Click = new(new Hosting.AudioClipData("click", 8000, 1, new short[80]));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ScreenThatPlayedASound()
    {
        var screen = new GameObject("screen");
        screen.AddComponent<AudioSource>().PlayOneShot(Click);
        GameObject.Destroy(screen);
        return new WeakReference(screen);
    }

    // The log of plays is for tests and diagnostics; in a long run (a typewriter plays a sound per
    // letter) it must not keep every screen that ever played a sound alive.
    [Fact]
    public void The_play_log_lets_go_of_old_plays_and_their_destroyed_sources()
    {
        var screen = ScreenThatPlayedASound();
        Host.Step();
        var speaker = new GameObject("speaker").AddComponent<AudioSource>();
        for (int i = 0; i < 5000; i++)
        {
            speaker.PlayOneShot(Click);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(screen.IsAlive);
        Assert.Same(speaker, AudioSource.PlayLog[^1].Source);
    }
}
