using KaiteAtete.Net;

namespace KaiteAtete.Tests.Net;

public sealed class PlayerRosterTests
{
    [Fact]
    public void A_roster_of_two_gives_two_records_and_two_deleted_ones()
    {
        var records = PlayerRoster.Parse(["u1,あかね,0,2,obj1,10,20", "u2,ぶんた,3,1,obj2,0,5"]);
        Assert.Equal(4, records.Length);
        Assert.Equal(("u1", "あかね", 0, 2, "obj1", 10, 20), (records[0].id, records[0].name, records[0].color, records[0].turn, records[0].objectId, records[0].monthPoint, records[0].totalPoint));
        Assert.False(records[1].IsDeleted());
        Assert.True(records[2].IsDeleted());
        Assert.Equal("non", records[3].id);
    }

    [Fact]
    public void An_empty_backend_id_gives_two_commas_in_a_row_and_still_parses()
    {
        var line = PlayerRoster.Line("u1", "あかね", "1", 3, "", "0", "0");
        Assert.Equal("u1,あかね,1,3,,0,0", line);
        Assert.True(PlayerRoster.TryParse(line, out var r));
        Assert.Equal("", r.objectId);
    }

    [Fact]
    public void Points_start_at_zero_whatever_the_line_holds()
    {
        Assert.All(PlayerRoster.Parse(["a,x,0,1,o,99,99", "b,y,1,2,o,5,5"]).Take(2), r => Assert.Equal(0, r.point));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_writing_order_is_a_permutation_of_one_to_n(int n)
    {
        var rng = new Random(n);
        for (var k = 0; k < 50; k++)
            Assert.Equal(Enumerable.Range(1, n), PlayerRoster.DrawWritingOrder(n, rng.Next).Order());
    }

    [Theory]
    [InlineData("u1,あかね,0,2,obj1,10")]
    [InlineData("u1,あかね,x,2,obj1,10,20")]
    [InlineData("u1,あ,か,ね,0,2,obj1,10,20")]
    public void A_line_that_is_not_seven_fields_with_numbers_in_place_gives_a_deleted_record(string line)
    {
        Assert.True(PlayerRoster.Parse([line])[0].IsDeleted());
    }

    [Fact]
    public void A_record_whose_id_was_set_to_non_is_deleted_and_keeps_its_other_fields()
    {
        var r = PlayerRoster.Parse(["u1,あかね,2,1,o,3,4"])[0];
        r.Delete();
        Assert.True(r.IsDeleted());
        Assert.Equal("あかね", r.name);
    }

    [Fact]
    public void A_leaver_is_deleted_and_the_others_are_renumbered_in_array_order()
    {
        var records = PlayerRoster.Parse(["a,x,0,3,o,0,0", "b,y,1,1,o,0,0", "c,z,2,2,o,0,0"]);
        PlayerRoster.RemoveLeaver(records, "b");
        Assert.True(records[1].IsDeleted());
        Assert.Equal((1, 2), (records[0].turn, records[2].turn));
    }
}
