using Larkmoor.Content;

namespace Larkmoor.Tests.Economy;

public class HintLineTests
{
    private const string BuyTea = "Stand still on the + patch to buy the tea dispenser, towards the top left of the screen";

    private static HeadlessHost Level1()
    {
        Catalog.RegisterAll();
        var host = new HeadlessHost(store: new MemoryPreferenceStore());
        host.Load(LevelsManager.SCENE_LEVEL_01);
        return host;
    }

    [Fact]
    public void The_hint_line_says_what_to_do_next_and_the_advisor_steers_nothing()
    {
        using var host = Level1();
        var hint = host.Find("Hint Line").GetComponent<HintLine>();
        // From the first frames on, the line advises the first thing the camera and the pointer
        // will show (the tea dispenser), not another area of the same price.
        host.Step(6);
        Assert.Equal(BuyTea, hint._text.Text);
        host.StepSeconds(1);
        Assert.Equal(BuyTea, hint._text.Text);
        Assert.True(hint._text.GameObject.ActiveSelf);
        var advisor = host.Find("Advisor").GetComponent<Autopilot>();
        var tea = Level1Build.Built.Buildings[0];
        host.StepSeconds(3);
        var pointer = Level1Build.Built.Pointer;
        Assert.True(pointer.GameObject.ActiveSelf);
        Assert.Equal(tea.Transform.Position.X, pointer.Position.X, 3);
        Assert.Equal(tea.Transform.Position.Z, pointer.Position.Z, 3);
        Assert.Equal(tea.Transform.Position, advisor.HintTarget);

        MoneyController.Instance.SpendMoney(MoneyController.Instance.Amount); // nothing left to buy with
        host.StepSeconds(1);
        Assert.DoesNotContain("to buy", hint._text.Text);
        Assert.NotEmpty(hint._text.Text);

        var player = host.Find("Player").Transform;
        var at = player.Position;
        host.StepSeconds(3);
        Assert.Equal(at, player.Position);
        Assert.Null(host.Engine.Input.AutopilotSteer);
    }

    [Fact]
    public void A_hint_that_stays_the_same_is_one_text_not_made_again_every_frame()
    {
        using var host = Level1();
        var advisor = host.Find("Advisor").GetComponent<Autopilot>();
        host.StepSeconds(2);
        var first = advisor.Hint;
        Assert.Equal(BuyTea, first);
        // The advisor decides again every frame; the text it comes to is the same string.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Same(first, advisor.Hint);
        }
    }
}
