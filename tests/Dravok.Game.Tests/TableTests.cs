/*
 * Checks that the tables in code, the shipped data files and the templates name the same things.
 * Heroes are compared with HeroData.json in both directions, so a row added on one side only
 * fails. The template tests start a game scene, because they also ask its bullet manager, spawner
 * and pool; the others work on the tables and files alone.
 */
using System.Numerics;
using System.Text.Json;
using AI.FSM;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The hero and monster-kind tables agree with the data files and with the templates they name.</summary>
public class TableTests
{
    /// <summary>
    /// IDs are stored as JSON strings, hence the parse. ToArray must run before the method returns:
    /// the rows are read lazily from the document, which is disposed on leaving.
    /// </summary>
    private static (int id, string name)[] HeroFileRows()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataFolder.Shipped, "HeroData.json")));
        return doc.RootElement.GetProperty("HeroData").EnumerateArray()
            .Select(r => (int.Parse(r.GetProperty("ID").GetString()!), r.GetProperty("Name").GetString()!)).ToArray();
    }

    [Fact]
    public void Every_hero_file_row_has_a_table_row_and_back()
    {
        var file = HeroFileRows();
        // An empty file would let the loop below pass without checking anything.
        Assert.NotEmpty(file);
        foreach (var (id, name) in file)
        {
            Assert.True(Enum.TryParse<CharacterType>(name, out var type), name);
            Assert.Equal(id, Heroes.Of(type).TableId);
        }
        // Rows with table id 0 have no entry in the data file, so they are left out of the way
        // back.
        foreach (var row in Heroes.Rows.Where(r => r.TableId != 0))
            Assert.Contains((row.TableId, row.Type.ToString()), file);
        // every type has exactly one row: the templates are made for all of them
        Assert.Equal(Enum.GetValues<CharacterType>().OrderBy(t => t), Heroes.Rows.Select(r => r.Type).OrderBy(t => t));
    }

    /// <summary>
    /// Each row collides in exactly one respect, in turn the type, the name and the table id, while
    /// its other two values are free.
    /// </summary>
    [Theory]
    [InlineData(CharacterType.SNIPERSOLDIER, "TESTMARKSMAN", 1100)]
    [InlineData((CharacterType)100, "SNIPERSOLDIER", 1100)]
    [InlineData((CharacterType)100, "TESTMARKSMAN", 1003)]
    public void A_hero_row_that_takes_a_type_name_or_table_id_already_taken_is_refused(CharacterType type, string name, int id)
    {
        int before = Heroes.Rows.Count;
        Assert.Throws<ArgumentException>(() => Heroes.Add(new HeroRow(type, id, "#C0392B") { Name = name }));
        // The table is static and shared with other tests, so a refused row must leave no trace in
        // the list or in the lookups by name and by type.
        Assert.Equal(before, Heroes.Rows.Count);
        Assert.False(Heroes.TryGet("TESTMARKSMAN", out _));
        Assert.False(Heroes.TryGet((CharacterType)100, out _));
    }

    [Fact]
    public void Every_hero_template_carries_the_controller_its_row_names()
    {
        using var g = new GameScene();
        foreach (var row in Heroes.Rows)
        {
            var go = EngineObject.Instantiate(Resources.Load<Template>("Character/" + row.Type)!, Vector3.Zero, Quaternion.Identity);
            var hero = go.GetComponent<SoldierController>();
            // A row without a controller must still have a loadable template, but one that carries
            // no SoldierController; the remaining checks need a controller and are skipped.
            if (row.Controller == null) { Assert.Null(hero); continue; }
            Assert.NotNull(hero);
            // GetComponent also accepts derived classes, so the exact type is compared separately.
            Assert.Equal(row.Controller, hero!.GetType());
            Assert.Equal(row.Type, hero.heroType);
            Assert.Equal(row.TableId, hero.ID);
            Assert.Equal(row.Sound != null, go.GetComponent<AudioSource>() != null);
            // the flame hero fires no bullets
            if (row.Bullet is { } bullet) Assert.NotNull(BulletManager.Instance.GetRecord(bullet));
        }
    }

    [Fact]
    public void Every_monster_kind_and_boss_has_its_templates_and_the_spawner_and_pool_use_the_table()
    {
        using var g = new GameScene();
        Assert.Equal(MonsterKinds.Names.Length, MonsterKinds.Names.Distinct().Count());
        foreach (var name in MonsterKinds.Names)
        {
            Assert.NotNull(Resources.Load<Template>(MonsterContent.Folder + name));
            Assert.NotNull(Resources.Load<Template>(MonsterContent.DeadBodyFolder + name + AppConst.Die));
        }
        foreach (var name in MonsterKinds.BossNames) Assert.NotNull(Resources.Load<Template>(MonsterContent.Folder + name));
        Assert.Equal<string>(MonsterKinds.Names, MonsterMakerCtrl.Instance.MonsterNameList);
        Assert.Equal<string>(MonsterKinds.BossNames, CharacterPool.BossKeys);
    }

    [Fact]
    public void Every_state_and_trigger_of_the_AI_file_exists()
    {
        var config = AIConfigurationReader.Load(Path.Combine(DataFolder.Shipped, AIConfigurationReader.FileName));
        var states = FSMRegistry.BuildStates(config);
        // Compares as sequences: the states must come out in the order of the file's sections.
        Assert.Equal(config.Keys, states.Select(s => s.StateID.ToString()));
        // The values of a section are the states its triggers lead to, so each must itself be a
        // section of the file.
        foreach (var (section, pairs) in config)
            Assert.All(pairs.Values, target => Assert.Contains(target, config.Keys));
        Assert.Contains(nameof(FSMStateID.Patrolling), config.Keys);
    }
}
