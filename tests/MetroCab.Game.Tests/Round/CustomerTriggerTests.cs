using System.Numerics;
using MetroCab.Engine;
using Xunit;
using S = MetroCab.Game.Controller_StaticValues;

namespace MetroCab.Game.Tests.Round;

/// <summary>Boarding and delivery with the real point props and a floating stand-in for the taxi.</summary>
public class CustomerTriggerTests
{
    static readonly Vector3 PickAt = new(0f, 0f, 0f), DropAt = new(60f, 0f, 0f);

    /// <summary>A pool holding one pick-up point of customer id and its drop-off point, both switched on.</summary>
    static (Controller_PickDrop pool, GameObject pick, GameObject drop) OnePair(int id = 1004, byte cat = 1)
    {
        S.currentGameState = S.GAME_PLAY;
        var pool = new GameObject("Controller_PickDrop").AddComponent<Controller_PickDrop>();
        var pick = RoundProps.MakePickUpPoint(id, PickAt, 0f, PickAt + new Vector3(3f, 0f, 0f), 0);
        var drop = RoundProps.MakeDropOffPoint(id, DropAt, 0f, cat);
        pool.midRangePickPoints = new Transform?[] { pick.transform };
        pool.midRangeDropPoints = new Transform?[] { drop.transform };
        GameFixture.Frames(1);          // the pool switches both off
        pick.SetActive(true);
        return (pool, pick, drop);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.99f, true)]
    [InlineData(1.0f, false)]
    [InlineData(6f, false)]
    public void A_taxi_boards_only_when_it_is_slower_than_one_metre_a_second(float speed, bool boards)
    {
        using var rig = new RoundRig();
        var (_, pick, drop) = OnePair();
        S.currentCustomerCount = 0;
        S.totalPickAvailable = 5;
        // Sideways through the middle of the point: at 6 m/s it is inside for about a second.
        RoundRig.FloatingCar(PickAt + new Vector3(-1f, 0f, 0f), new Vector3(speed, 0f, 0f));

        GameFixture.Frames(3, Time.fixedDeltaTime);

        Assert.Equal(!boards, pick.activeSelf);
        Assert.Equal(boards, drop.activeSelf);
        Assert.Equal(boards ? 1 : 0, S.currentCustomerCount);
        Assert.Equal(boards ? 4 : 5, S.totalPickAvailable);
    }

    [Fact]
    public void A_rolling_taxi_that_stops_inside_boards_on_the_next_step()
    {
        using var rig = new RoundRig();
        var (_, pick, drop) = OnePair();
        var car = RoundRig.FloatingCar(PickAt, new Vector3(0f, 0f, 3f));
        GameFixture.Frames(5, Time.fixedDeltaTime);
        Assert.True(pick.activeSelf);

        car.velocity = Vector3.Zero;
        GameFixture.Frames(1, Time.fixedDeltaTime);

        Assert.False(pick.activeSelf);
        Assert.True(drop.activeSelf);
    }

    /// <summary>Where a keyboard driver ends up: the taxi at rest this far along the road (the point faces +z)
    /// and to the side of the point's centre.</summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(5f, 0f, true)]      // overshot by 5 m
    [InlineData(7.5f, 0f, true)]    // overshot by 7.5 m: only the tail is still in
    [InlineData(-7.5f, 0f, true)]   // stopped as far short
    [InlineData(7.5f, 1.5f, true)]  // overshot and tucked in toward the kerb
    [InlineData(12f, 0f, false)]    // a whole car length past the end
    [InlineData(0f, 5f, false)]     // two lanes out
    public void A_taxi_stopped_near_the_point_boards_and_delivers(float along, float across, bool serves)
    {
        using var rig = new RoundRig();
        var (_, pick, drop) = OnePair();
        S.currentCustomerCount = 0;
        var car = RoundRig.FloatingCar(PickAt + new Vector3(across, 0f, along), Vector3.Zero);
        GameFixture.Frames(2, Time.fixedDeltaTime);
        Assert.Equal(!serves, pick.activeSelf);
        if (!serves) return;

        S.isCarHasCust = true;
        car.position = DropAt + new Vector3(across, 0f, along);
        GameFixture.Frames(2, Time.fixedDeltaTime);
        Assert.False(drop.activeSelf);
        Assert.Equal(0, S.currentCustomerCount);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]   // at the limit a customer still boards
    [InlineData(4, false)]
    public void The_customer_limit_refuses_only_above_the_maximum(int aboard, bool boards)
    {
        using var rig = new RoundRig();
        var (_, pick, _) = OnePair();
        S.maxCustomerCount = 3;
        S.currentCustomerCount = aboard;
        RoundRig.FloatingCar(PickAt, Vector3.Zero);

        GameFixture.Frames(2, Time.fixedDeltaTime);

        Assert.Equal(!boards, pick.activeSelf);
        Assert.Equal(boards ? aboard + 1 : aboard, S.currentCustomerCount);
    }

    [Fact]
    public void Both_colliders_of_the_taxi_inside_one_point_board_one_customer()
    {
        using var rig = new RoundRig();
        OnePair();
        S.totalPickAvailable = 5;
        RoundRig.FloatingCar(PickAt, Vector3.Zero);
        GameFixture.Frames(4, Time.fixedDeltaTime);
        Assert.Equal(1, S.currentCustomerCount);
        Assert.Equal(4, S.totalPickAvailable);
    }

    [Theory]
    [InlineData("Car", false, true)]    // the taxi: colliders on a child of "Car"
    [InlineData("Van", false, false)]   // another car
    [InlineData("Car", true, false)]    // a collider with no parent, even on an object named "Car"
    public void Only_a_collider_whose_parent_is_the_car_counts(string name, bool colliderOnRoot, bool boards)
    {
        using var rig = new RoundRig();
        var (_, pick, _) = OnePair();
        if (colliderOnRoot)
        {
            var lone = new GameObject(name);
            lone.transform.position = PickAt + new Vector3(0f, 0.6f, 0f);
            lone.AddComponent<Rigidbody>().useGravity = false;
            lone.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4.9f);
        }
        else RoundRig.FloatingCar(PickAt, Vector3.Zero, name);

        GameFixture.Frames(3, Time.fixedDeltaTime);

        Assert.Equal(!boards, pick.activeSelf);
    }

    [Theory]
    [InlineData((byte)1, 20, 50, 10)]
    [InlineData((byte)2, 40, 90, 20)]
    [InlineData((byte)3, 60, 150, 30)]
    [InlineData((byte)0, 10, 10, 10)]
    [InlineData((byte)4, 10, 10, 10)]
    public void A_delivery_pays_the_fare_class_of_its_drop_off_point(byte cat, int fare, int score, int seconds)
    {
        using var rig = new RoundRig();
        var (_, _, drop) = OnePair(1004, cat);
        drop.SetActive(true);
        S.currentCustomerCount = 1;
        S.totalDropAvailable = 3;
        S.totalDelivery = 7;
        S.currentMoney = 100;
        S.currentScore = 1000;
        S.levelScore = 5;
        S.currentRound_TimeLimit = 50f;
        S.isCarHasCust = true;
        S.whatIsCarDoing = S.GOING_TO_LEAVE_CUST;
        RoundRig.FloatingCar(DropAt, Vector3.Zero);

        GameFixture.Frames(3, Time.fixedDeltaTime);

        Assert.False(drop.activeSelf);
        Assert.Equal(0, S.currentCustomerCount);
        Assert.Equal(2, S.totalDropAvailable);
        Assert.Equal(8, S.totalDelivery);
        Assert.Equal(100 + fare, S.currentMoney);
        Assert.Equal(1000 + score, S.currentScore);
        Assert.Equal(5 + score, S.levelScore);
        Assert.Equal(50f + seconds, S.currentRound_TimeLimit);
        Assert.True(S.showMoneyPrompt);
        Assert.Equal(fare, S.moneyPromptValue);
        Assert.False(S.isCarHasCust);
        Assert.Equal(S.NOTHING, S.whatIsCarDoing);
    }

    [Fact]
    public void A_delivery_at_the_limits_stops_money_score_and_counter_there_instead_of_wrapping()
    {
        using var rig = new RoundRig();
        var (_, _, drop) = OnePair(1004, 2);
        drop.SetActive(true);
        S.currentCustomerCount = 1;
        S.totalDelivery = int.MaxValue;
        S.currentMoney = int.MaxValue - 3;   // a fare of 40 would make it -2147483613
        S.currentScore = int.MaxValue - 1;
        S.levelScore = int.MaxValue;
        RoundRig.FloatingCar(DropAt, Vector3.Zero);

        GameFixture.Frames(3, Time.fixedDeltaTime);

        Assert.False(drop.activeSelf); // delivered
        Assert.Equal(int.MaxValue, S.currentMoney);
        Assert.Equal(int.MaxValue, S.currentScore);
        Assert.Equal(int.MaxValue, S.levelScore);
        Assert.Equal(int.MaxValue, S.totalDelivery);
    }

    [Fact]
    public void A_delivery_while_a_money_prompt_is_pending_pays_but_keeps_the_pending_prompt()
    {
        using var rig = new RoundRig();
        var (_, _, drop) = OnePair(1004, 2);
        drop.SetActive(true);
        S.currentMoney = 0;
        S.showMoneyPrompt = true;
        S.moneyPromptValue = 10f;
        RoundRig.FloatingCar(DropAt, Vector3.Zero);

        GameFixture.Frames(2, Time.fixedDeltaTime);

        Assert.Equal(40, S.currentMoney);
        Assert.Equal(10f, S.moneyPromptValue);
    }

    [Fact]
    public void A_point_serves_once_per_switching_on()
    {
        using var rig = new RoundRig();
        var (_, _, drop) = OnePair();
        drop.SetActive(true);
        S.totalDelivery = 0;
        RoundRig.FloatingCar(DropAt, Vector3.Zero);
        GameFixture.Frames(3, Time.fixedDeltaTime);
        Assert.Equal(1, S.totalDelivery);

        drop.SetActive(true); // switched on again with the taxi still standing in it
        GameFixture.Frames(3, Time.fixedDeltaTime);

        Assert.Equal(2, S.totalDelivery);
        Assert.False(drop.activeSelf);
    }

    /// <summary>Pausing holds the taxi as the in-game interface does: its speed kept aside, the body stopped and
    /// made kinematic. Resuming gives the speed back.</summary>
    static void Pause(Rigidbody taxi, out Vector3 kept)
    {
        S.currentGameState = S.GAME_PAUSE;
        kept = taxi.velocity;
        taxi.velocity = Vector3.Zero;
        taxi.isKinematic = true;
    }

    static void Resume(Rigidbody taxi, Vector3 kept)
    {
        S.currentGameState = S.GAME_PLAY;
        taxi.isKinematic = false;
        taxi.velocity = kept;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_taxi_paused_while_rolling_through_a_point_is_not_served_until_it_stops_in_play(bool pickUp)
    {
        using var rig = new RoundRig();
        var (_, pick, drop) = OnePair();
        if (!pickUp) { pick.SetActive(false); drop.SetActive(true); }
        var point = pickUp ? pick : drop;
        Vector3 at = pickUp ? PickAt : DropAt;
        S.currentCustomerCount = pickUp ? 0 : 1;
        S.totalDelivery = 0;
        // Rolling through at 3 m/s, paused in the middle of the point for two seconds.
        var taxi = RoundRig.FloatingCar(at + new Vector3(-1f, 0f, 0f), new Vector3(3f, 0f, 0f));
        GameFixture.Frames(5, Time.fixedDeltaTime);
        Pause(taxi, out Vector3 kept);
        GameFixture.Frames(100, Time.fixedDeltaTime);
        Assert.True(point.activeSelf, "nothing happens while paused");

        // Play again: the taxi rolls on at its speed, then stops still inside.
        Resume(taxi, kept);
        GameFixture.Frames(5, Time.fixedDeltaTime);
        Assert.True(point.activeSelf, "a rolling taxi is not served");
        Assert.Equal(3f, taxi.velocity.Length(), 2);
        taxi.velocity = Vector3.Zero;
        GameFixture.Frames(1, Time.fixedDeltaTime);

        Assert.False(point.activeSelf);
        if (pickUp) Assert.Equal(1, S.currentCustomerCount);
        else Assert.Equal(1, S.totalDelivery);
    }
}
