/*
 * Checks how GameArt.FromFolder counts the art lists in a folder's JSON templates, the counts that
 * bound the indexes in the tables. One test reads the repository's assets; the other writes small
 * templates into a temporary folder, which Dispose removes.
 */
namespace TugBeat.Tests.Config;

public sealed class GameArtTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tugbeat-tests", "art-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_shipped_templates_hold_the_art_the_tables_index_into()
    {
        // Five club backgrounds, six skins, eight tracks, six week badges and picker slots.
        Assert.Equal(new GameArt(5, 6, 8, 6), GameArt.FromFolder(RepoFiles.AssetsRoot));
    }

    [Fact]
    public void The_shorter_of_two_lists_bounds_an_index_and_a_missing_template_bounds_nothing()
    {
        Write(GameArt.GAMEPLAY_VIEW, """
            { "name": "GameplayView", "components": [ { "type": "Image" },
              { "type": "GameplayView", "lsSpriteBGs": ["a", "b", "c"], "lsSpriteWeeks": ["w1", "w2"] } ] }
            """);
        Write(GameArt.STAGE_SCENE, """
            // the stage
            { "objects": [ { "name": "Stage", "children": [ { "components": [
              { "type": "GameManager", "lsSpriteBGs": ["a", "b", "c", "d"], "lsBossAnimator": ["x"], "lsBGM": ["t0", "t1"], "lsVoices": ["v0", null, "v2"], } ] } ] } ] }
            """);

        // Backgrounds are min(3, 4) = 3 and tracks min(2, 3) = 2; the single animator and two week
        // pictures have no second list to limit them.
        Assert.Equal(new GameArt(3, 1, 2, 2), GameArt.FromFolder(dir));

        // A template that cannot be parsed counts as missing: backgrounds rise to the other list's
        // 4 and weeks become null, meaning no limit.
        Write(GameArt.GAMEPLAY_VIEW, "{ not json");
        Assert.Equal(new GameArt(4, 1, 2, null), GameArt.FromFolder(dir));
        Assert.False(GameArt.FromFolder(Path.Combine(dir, "none")).Known);
    }

    private void Write(string template, string text)
    {
        var file = Path.Combine(dir, template + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        // The test on the shipped templates never creates the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
