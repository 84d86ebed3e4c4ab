using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The recipe message's payload: one immutable record, named for what it says.</summary>
public sealed record RecipeCalled(string Words, int Times) : BusMessage;

/// <summary>The recipe's receiver: binds the code once at its start and takes the record in its typed handler.</summary>
public class RecipeListener : UIBase
{
    public readonly List<RecipeCalled> Heard = new();

    protected override void Awake() => Bind(MessageRecipeTests.Called);

    public override void Execute(UICode code, BusMessage? message)
    {
        switch (code)
        {
            case MessageRecipeTests.Called when message is RecipeCalled m:
                Heard.Add(m);
                break;
        }
    }
}

/// <summary>The recipe's sender: any participant of the scene.</summary>
public class RecipeCaller : ControllerBase
{
    public void Call(BusMessage? message) => Dispatch(MessageRecipeTests.Called, message);
}

/// <summary>
/// An area-bus message the game does not have, added the way docs/adding.md says: a code and its record, a
/// receiver that binds it and a sender that sends it, in the running game. The code is one the UI area does not
/// name, given its payload at run time in place of a member marked [Carries].
/// </summary>
public class MessageRecipeTests
{
    public const UICode Called = (UICode)900;

    [Fact]
    public void A_message_added_as_the_recipe_says_reaches_its_receiver_with_its_record_and_no_other_payload_gets_through()
    {
        BusPayloads.Add(Called, typeof(RecipeCalled));
        try
        {
            using var g = new GameScene(new SceneOptions { Wait = Until.Running });
            var listener = new GameObject("RecipeListener").AddComponent<RecipeListener>();
            var caller = new GameObject("RecipeCaller").AddComponent<RecipeCaller>();
            Assert.Equal(typeof(RecipeCalled), BusPayloads.Expected(Called));

            caller.Call(new RecipeCalled("over here", 2));
            MsgCenter.Instance.Dispatch(Called, new RecipeCalled("again", 3));
            Assert.Equal(new[] { new RecipeCalled("over here", 2), new RecipeCalled("again", 3) }, listener.Heard);

            // another record, or none, is caught at the send and dropped, with one line for the code
            Log.ClearEntries();
            caller.Call(new CurrencyChanged(40));
            caller.Call(new CurrencyChanged(41));
            caller.Call(null);
            Assert.Equal(2, listener.Heard.Count);
            Assert.Equal(1, Log.Count("UI.900: expected RecipeCalled, got CurrencyChanged", LogLevel.Warning));

            // a receiver gone is called no more
            EngineObject.Destroy(listener.gameObject);
            g.Host.Run(1);
            caller.Call(new RecipeCalled("nobody", 1));
            Assert.Equal(2, listener.Heard.Count);
        }
        finally
        {
            BusPayloads.Remove(Called);
        }
        Assert.Null(BusPayloads.Expected(Called));
    }
}
