/*
 * Follows the leaderboard of the success screen through a climb: the player's row lifts, the list
 * scrolls one row per place, and the row drops into its new position. A win shows the board and
 * starts a climb by itself, while tests that need a known number of places settle that first climb
 * and then call Reset and MoveBoard in that order. The rank in preferences changes at the drop, so
 * several tests compare it with the rank shown on the row. Two orders matter: the item list keeps
 * the player's row last, while the children of the content object give the order on screen.
 */
using System.Text.RegularExpressions;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.UI;

namespace Stickmob.Game.Tests.economy;

public sealed partial class ScoreBoardTests
{
    /// <summary>
    /// Seconds the player's row takes to lift before the scroll, and again to drop after it.
    /// </summary>
    private const float Lift = 0.2f;

    [Fact]
    public void A_fresh_install_stores_rank_1501_and_the_first_climb_ends_15_to_29_places_higher()
    {
        var economy = new EconomyFixture().Start();
        var prefs = economy.Game.Runtime.Preferences;
        Assert.False(prefs.HasKey("playerRank"));

        economy.Win(0f);
        // The starting rank is stored and flushed by the showing itself, before the climb has
        // changed anything.
        Assert.Equal(1501, prefs.GetInt("playerRank"));
        Assert.False(prefs.HasUnflushedChanges);

        economy.RunSeconds(2f);
        // The bounds are 1501 - 29 = 1472 and 1501 - 15 = 1486.
        Assert.InRange(prefs.GetInt("playerRank"), 1472, 1486);
        Assert.Equal(prefs.GetInt("playerRank"), economy.Board.playerItem!.CurrentRank);
    }

    [Fact]
    public void A_15_place_climb_from_1501_passes_the_15_rows_above_and_drops_into_place()
    {
        var (economy, board) = SettledBoard();
        // Replaces the rank left by the random first climb, so that the figures below are fixed;
        // Reset then numbers the rows from it.
        board.playerCurrentRank = 1501;

        board.Reset();
        Assert.Equal(Enumerable.Range(1472, 30), economy.Ranks);
        Assert.Equal("#1501", board.playerItem!.rankText!.text);

        board.MoveBoard(15);
        economy.RunSeconds(Lift + board.maxTime + Lift + 0.05f);

        // In item order the top 14 rows keep 1472 to 1485, the 15 passed rows go from 1486-1500 to
        // 1487-1501, and the player, still the last item, takes 1486.
        var expected = Enumerable.Range(1472, 14).Concat(Enumerable.Range(1487, 15)).Append(1486);
        Assert.Equal(expected, economy.Ranks);
        Assert.Equal(1486, economy.Game.Runtime.Preferences.GetInt("playerRank"));
        Assert.Equal(1486, board.playerCurrentRank);
        Assert.Same(board.content!.Transform, board.playerItem.Transform.Parent);
        // Sorted by position the ranks have no gap, which shows that the row was put back between
        // the right neighbours.
        Assert.Equal(Enumerable.Range(1472, 30), RanksOnScreen(board));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(29)]
    public void Any_climb_scrolls_for_one_and_a_half_seconds_one_row_per_place(int places)
    {
        var (economy, board) = SettledBoard();
        var start = economy.Game.Runtime.Preferences.GetInt("playerRank");
        board.Reset();
        board.MoveBoard(places);
        var content = board.content!.Transform;
        var top = board.minLocalPosY;
        // Climbing moves the content up by one row height per place, so 29 places scroll nearly
        // twice as far as 15 in the same time.
        var end = top + (places * board.movePosPerRank);

        economy.RunSeconds(Lift);
        // During the lift the list stands still and just the player's row grows, to 1.3 times its
        // size.
        Assert.Equal(top, content.LocalPosition.Y, 1);
        Assert.Equal(1.3f, board.playerItem!.Transform.LocalScale.X, 3);

        economy.RunSeconds(board.maxTime - 0.1f);
        Assert.InRange(content.LocalPosition.Y, top + 1f, end - 1f);
        // The stored rank still has its old value just before the scroll ends; it is written with
        // the drop.
        Assert.Equal(start, economy.Game.Runtime.Preferences.GetInt("playerRank"));

        economy.RunSeconds(0.15f);
        Assert.Equal(end, content.LocalPosition.Y, 1);

        economy.RunSeconds(Lift + 0.05f);
        Assert.Equal(start - places, economy.Game.Runtime.Preferences.GetInt("playerRank"));
        Assert.Equal(1f, board.playerItem.Transform.LocalScale.X, 3);
        // The same 30 ranks remain whatever the climb, since each passed row moves down by one as
        // the player moves up.
        Assert.Equal(Enumerable.Range(start - 29, 30), RanksOnScreen(board));
    }

    [Fact]
    public void Leaving_the_success_screen_mid_climb_keeps_the_stored_rank_for_the_next_showing()
    {
        var economy = new EconomyFixture().Start();
        economy.Win(0f);
        economy.RunSeconds(0.9f);
        var board = economy.Board;
        // The row already counts down in mid-climb, while the stored rank asserted below is still
        // 1501.
        Assert.True(board.playerItem!.CurrentRank < 1501);

        economy.NextLevel();
        economy.RunSeconds(2f);

        Assert.Equal(1501, economy.Game.Runtime.Preferences.GetInt("playerRank"));
        Assert.Equal(1501, board.playerCurrentRank);
        Assert.Same(board.content!.Transform, board.playerItem.Transform.Parent);
        // The player's row is back in its resting place, with one other child of the content after
        // it.
        Assert.Equal(board.content.Transform.ChildCount - 2, board.playerItem.Transform.GetSiblingIndex());

        economy.Win(0f);
        Assert.Equal(Enumerable.Range(1472, 30), economy.Ranks);
        Assert.Empty(economy.Game.Errors);
    }

    [Fact]
    public void Rows_get_new_names_at_every_showing_and_only_the_players_row_is_green()
    {
        var economy = new EconomyFixture().Start();
        economy.Win(0f);
        var board = economy.Board;
        var first = board.items.Select(r => r.nameText!.text).ToList();

        Assert.Equal("You", board.playerItem!.nameText!.text);
        // The player's row is the last item, so the slice leaves it out.
        Assert.All(first[..^1], n => Assert.Matches(OtherName(), n));
        Assert.Equal(EconomyFixture.Green, board.playerItem.GetComponent<Image>()!.color);
        Assert.All(board.items[..^1], r => Assert.Equal(Color.White, r.GetComponent<Image>()!.color));

        economy.RunSeconds(2f);
        economy.NextLevel();
        economy.Win(0f);
        var second = board.items.Select(r => r.nameText!.text).ToList();
        // The lists are compared as a whole: a single name may turn up again, but not the full
        // sequence.
        Assert.NotEqual(first[..^1], second[..^1]);
        Assert.Equal("You", second[^1]);
    }

    [Fact]
    public void With_too_few_rows_above_the_player_the_extra_steps_scroll_and_pass_nobody()
    {
        var economy = new EconomyFixture { RowsAbove = 10 }.Start();
        economy.Win(0f);
        economy.RunSeconds(2f);
        var board = economy.Board;

        // A climb is at least 15 places, but there are 10 rows to pass, so the rank stops at 1501
        // - 10 = 1491.
        Assert.Equal(1491, board.playerCurrentRank);
        Assert.Equal(Enumerable.Range(1491, 11), RanksOnScreen(board));
        Assert.Empty(economy.Game.Errors);
    }

    [Fact]
    public void Ranks_go_on_below_1_without_a_floor()
    {
        var (economy, board) = SettledBoard();
        board.playerCurrentRank = 10;
        board.Reset();
        board.MoveBoard(15);
        economy.RunSeconds(2f);

        // 10 - 15 = -5, and the 30 rows still run from 10 - 29 = -19 to 10.
        Assert.Equal(-5, board.playerCurrentRank);
        Assert.Equal("#-5", board.playerItem!.rankText!.text);
        Assert.Equal(Enumerable.Range(-19, 30), RanksOnScreen(board));
    }

    /// <summary>A won level's board after its first climb has settled, still on the success screen.</summary>
    private static (EconomyFixture, ScoreBoard) SettledBoard()
    {
        var economy = new EconomyFixture().Start();
        economy.Win(0f);
        economy.RunSeconds(2f);
        return (economy, economy.Board);
    }

    /// <summary>The ranks as the list shows them, top to bottom.</summary>
    private static IEnumerable<int> RanksOnScreen(ScoreBoard board) =>
        board.content!.Transform.Children.Select(c => c.SceneObject.GetComponent<ScoreBoardItem>()).OfType<ScoreBoardItem>().Select(r => r.CurrentRank);

    /// <summary>
    /// Accepts four or five digits without a leading zero, so Player_1000 to Player_99999.
    /// </summary>
    [GeneratedRegex("^Player_[1-9][0-9]{3,4}$")]
    private static partial Regex OtherName();
}
