namespace Dravok.Game.Content;

/// <summary>Registers every template, sprite and sound the game loads by path.</summary>
public static class GameContent
{
    // per thread, as the resources registry is
    [ThreadStatic] private static bool s_done;

    public static void RegisterAll()
    {
        if (s_done) return;
        s_done = true;
        AudioContent.Register();
        RoadContent.Register();
        CarContent.Register();
        HeroContent.Register();
        MonsterContent.Register();
        BulletContent.Register();
        HudContent.Register();
    }
}
