using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The fare screen of the round's interface: nine fare classes, each setting the customer category and
/// the dollars per delivery and telling the player what the class pays; OK starts driving. Only while idle.</summary>
public sealed partial class Controller_GUIController
{
    /// <summary>One fare class: its category, dollars per delivery and the lower message that announces it.</summary>
    public readonly record struct FareClass(int Cat, int Fare, int Seconds, string Message);

    /// <summary>The fare classes 1 to 9 (index 0 is class 1).</summary>
    public static readonly FareClass[] FareClasses =
    {
        new(1, 5, 60, "You Will Get 5$ for each delivery. You will Get 60 Seconds."),
        new(2, 10, 90, "You Will Get 10$ for each delivery. You will Get 90 Seconds. "),
        new(3, 14, 120, "You Will Get 14$ for each delivery. You will Get 120 Seconds. "),
        new(4, 22, 150, "You Will Get 22$ for each delivery. You will Get 150 Seconds."),
        new(5, 29, 160, "You Will Get 29$ for each delivery. You will Get 160 Seconds."),
        new(6, 34, 170, "You Will Get 34$ for each delivery. You will Get 170 Seconds."),
        new(7, 39, 180, "You Will Get 39$ for each delivery. You will Get 180 Seconds."),
        new(8, 44, 190, "You Will Get 44$ for each delivery. You will Get 190 Seconds."),
        new(9, 50, 200, "You Will Get 50$ for each delivery. You will Get 200 Seconds."),
    };

    /// <summary>The fare class currently marked.</summary>
    public int currentSelectedFare = 1;

    public void Clicked_Fare_1() => ChooseFare(1);
    public void Clicked_Fare_2() => ChooseFare(2);
    public void Clicked_Fare_3() => ChooseFare(3);
    public void Clicked_Fare_4() => ChooseFare(4);
    public void Clicked_Fare_5() => ChooseFare(5);
    public void Clicked_Fare_6() => ChooseFare(6);
    public void Clicked_Fare_7() => ChooseFare(7);
    public void Clicked_Fare_8() => ChooseFare(8);
    public void Clicked_Fare_9() => ChooseFare(9);

    void ChooseFare(int n)
    {
        if (State != Controller_StaticValues.GAME_IDLE) return;
        var fare = FareClasses[n - 1];
        Controller_StaticValues.currentCat = fare.Cat;
        Controller_StaticValues.currentCustomerFare = fare.Fare;
        currentSelectedFare = n;
        if (menu_FareOption != null)
        {
            var screen = menu_FareOption.transform;
            for (int i = 1; i <= FareClasses.Length; i++)
            {
                var mark = screen.Find(FareMarkPaths[i - 1]);
                if (mark != null) mark.localScale = i == currentSelectedFare ? Vector3.One : Vector3.Zero;
            }
        }
        GameObject.Find("Controller_Message")?.SendMessage("ShowLowerMessage", fare.Message, SendMessageOptions.DontRequireReceiver);
    }

    static readonly string[] FareMarkPaths =
    {
        "fare_1/isSelected", "fare_2/isSelected", "fare_3/isSelected", "fare_4/isSelected", "fare_5/isSelected",
        "fare_6/isSelected", "fare_7/isSelected", "fare_8/isSelected", "fare_9/isSelected",
    };

    public void Clicked_OkFare()
    {
        if (State != Controller_StaticValues.GAME_IDLE) return;
        Show(menu_FareOption, false);
        if (ReturnToPause()) return;
        StartDriving();
    }
}
