/*
 * Supplies the leaderboard's pictures to the atlas as a callback that gives each one a name, a
 * size and a painter. GameContentInit calls Register when the module loads, which passes AddTo to
 * UIAtlas. AddTo pairs the avatar table and the tab and strip colours with three shared painters.
 * Each painter works from back to front, so the order of its fills decides what stays visible.
 */
using MetroCab.Engine;
using static MetroCab.Engine.Shapes;
using static MetroCab.Engine.UISkinArt;

namespace MetroCab.Game;

/// <summary>Pictures of the leaderboard and the rating prompt: the ten driver avatars, the view and period tabs
/// and the entry strips.</summary>
public static class LeaderboardAtlasArt
{
    public static void Register() => UIAtlas.AddPictures(AddTo);

    // Skin, hair and shirt of each avatar.
    static readonly (string skin, string hair, string shirt, int style)[] Drivers =
    {
        ("#F2C7A5", "#3B2A1E", "#FFC934", 0), ("#C98E63", "#15171C", "#3A97F0", 1), ("#8D5A3B", "#15171C", "#43C463", 2),
        ("#F5D3B8", "#D9A13B", "#EA4B3E", 3), ("#E0AC85", "#6B3E22", "#9B59D0", 0), ("#6E4630", "#2B1C12", "#FF8A3D", 2),
        ("#FFDCC2", "#B5452E", "#2EC4B6", 1), ("#D6A07A", "#9AA1AD", "#23272F", 3), ("#A86E4C", "#15171C", "#F06292", 0),
        ("#F0C8A8", "#15171C", "#5C636F", 1),
    };

    public static void AddTo(UIAtlasBuilder b)
    {
        for (int i = 0; i < Drivers.Length; i++)
        {
            // The row is copied inside the loop so each painter keeps its own; a lambda reading i
            // would share one variable, which stands at 10 once the loop ends. Names count from 1,
            // so row 0 becomes character_1.
            var d = Drivers[i];
            b.Add("character_" + (i + 1), 96, 96, p => Avatar(p, Hex(d.skin), Hex(d.hair), Hex(d.shirt), d.style));
        }
        foreach (var on in new[] { "My_world_ranking_on", "top_ten_on", "today_selected", "week_selected", "month_selected" })
            b.Add(on, 96, 48, p => Tab(p, Yellow, YellowDark), 20);
        foreach (var off in new[] { "My_world_ranking_off", "top_ten_off", "today_unselected", "week_unselected", "month_unselected" })
            b.Add(off, 96, 48, p => Tab(p, CharcoalLight, Ink), 20);
        b.Add("strip_selected", 96, 32, p => Strip(p, A(Hex("#1D5EB3"), 0.95f), Yellow), 14);
        b.Add("strip_unselected", 96, 32, p => Strip(p, A(Hex("#2A303A"), 0.9f), A(White, 0.14f)), 14);
    }

    static void Avatar(UIPainter p, Color skin, Color hair, Color shirt, int style)
    {
        p.Fill(Circle(48, 48, 46), Hex("#2A303A"));
        // Shoulders and shirt, cut to the round frame.
        p.Fill(Intersect(Ellipse(48, 100, 38, 30), Circle(48, 48, 46)), shirt);
        p.Fill(Intersect(Ellipse(48, 100, 38, 30), Circle(48, 48, 46)), Vertical(70, A(White, 0.18f), 96, A(White, 0f)));
        // Spans y 58 to 72, overlapping both the shirt, which starts at 70, and the face, which
        // ends at 67, so no gap shows.
        p.Fill(RoundRect(41, 58, 14, 14, 4), Darken(skin, 0.12f)); // neck
        p.Fill(Ellipse(48, 44, 20, 23), skin);                     // face
        // Hair is painted over the face, so styles other than the cap have a face opening cut out:
        // style 0 covers y 16 to 30 at the middle.
        switch (style)
        {
            case 0: p.Fill(Subtract(Ellipse(48, 32, 23, 16), Ellipse(48, 44, 20, 14)), hair); break;       // short hair
            case 1: p.Fill(Union(RoundRect(24, 16, 48, 14, 7), RoundRect(20, 27, 56, 5, 2.5f)), hair); break; // cab driver's cap
            case 2: p.Fill(Subtract(Ellipse(48, 38, 25, 26), Ellipse(48, 50, 19, 22)), hair); break;       // long hair
            default: p.Fill(Subtract(Circle(48, 30, 18), Ellipse(48, 44, 20, 14)), hair); break;            // curls
        }
        p.Fill(Circle(40, 44, 2.6f), Ink);
        p.Fill(Circle(56, 44, 2.6f), Ink);
        // Keeping only the part of the ring from y 52 down leaves its lower arc, the smile.
        p.Stroke(Intersect(Ring(48, 48, 9, 0.1f), Rect(36, 52, 24, 10)), 2.4f, Darken(skin, 0.45f));
        p.Stroke(Circle(48, 48, 45), 2.5f, A(White, 0.5f));
    }

    static void Tab(UIPainter p, Color face, Color lip)
    {
        // The lip ends at y 47 and the face at 43, so 4 units stay visible below as a raised edge.
        p.Fill(RoundRect(1, 3, 94, 44, 12), lip);
        p.Fill(RoundRect(1, 1, 94, 42, 12), face);
        p.Fill(RoundRect(4, 3, 88, 16, 8), A(White, 0.16f));
    }

    static void Strip(UIPainter p, Color face, Color edge)
    {
        p.Fill(RoundRect(0.5f, 0.5f, 95, 31, 10), face);
        p.Stroke(RoundRect(1, 1, 94, 30, 9.5f), 1.5f, edge);
    }
}
