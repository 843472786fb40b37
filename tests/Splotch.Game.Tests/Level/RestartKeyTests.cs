using Splotch.Engine.Input;
using Splotch.Engine.Storage;
using Splotch.Game.Foundation;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Level;

public class RestartKeyTests
{
    [Fact]
    public void The_restart_key_starts_the_attempt_again_without_counting_a_death()
    {
        var game = TestGame.Launch("1");
        game.World.Input.Horizontal = 1f;
        game.RunSeconds(1.5);
        var hero = game.Find(ObjectNames.Face);
        Assert.True(game.Controller().CurTimer > 1f);

        game.World.Input.PressKey(InputState.RestartKey);
        game.World.Input.Horizontal = 0f;
        game.RunFrames(2);

        Assert.Equal("1", game.World.ActiveScene!.Name);
        Assert.NotSame(hero, game.Find(ObjectNames.Face));
        Assert.True(game.Controller().CurTimer < 0.1f);
        Assert.Equal(0, game.Store.Get(StoreKeys.Deaths("1")));
    }
}
