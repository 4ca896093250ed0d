/*
 * Checks what the game scene makes of stored preferences when it loads: wallet, quality level,
 * language and sound volume. Each test fills an in-memory store first and then builds
 * GameSceneFixture, whose constructor loads the scene, so a value written afterwards would miss
 * that load. A null in the test data means the key is left unwritten, and the row then checks the
 * fallback.
 */
using Zorvak.Game.Core;
using Zorvak.Host;

namespace Zorvak.Tests.GameCore;

public class GarageWalletTests
{
    [Theory]
    // stored money, gold, packs  -> loaded money, gold, packs
    [InlineData(null, null, null, 0, 0, 0)]
    [InlineData(-50, -1, 25, 0, 0, 20)]
    [InlineData(900, 3, -4, 900, 3, 0)]
    [InlineData(0, 0, 20, 0, 0, 20)]
    public void The_wallet_is_loaded_with_negatives_as_zero_and_packs_clamped(int? money, int? gold, int? packs, int eMoney, int eGold, int ePacks)
    {
        var prefs = PrefsStore.InMemory();
        if (money is { } m) prefs.SetInt(SaveKeys.moneys_save, m);
        if (gold is { } g) prefs.SetInt(SaveKeys.goldparts_save, g);
        if (packs is { } p) prefs.SetInt(SaveKeys.secretpack_save, p);
        using var f = new GameSceneFixture(prefs);
        // With -50 money, -1 gold and 25 packs stored, this expects 0, 0 and 20.
        Assert.Equal(eMoney, f.Shared.moneys);
        Assert.Equal(eGold, f.Shared.gold_parts);
        Assert.Equal(ePacks, f.Shared.secretpack);
        Assert.Equal(20, f.Shared.secretpack_maxcount);
        f.Host.Frames(1);
        Assert.Equal(eMoney.ToString(), f.Scene.Find("text_money_ingame")!.GetComponent<Label>()!.Text);
        Assert.Equal(eGold.ToString(), f.Scene.Find("text_gold_parts_ingame")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(null, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void Stored_quality_sets_the_engine_level(int? stored, int level)
    {
        var prefs = PrefsStore.InMemory();
        if (stored is { } q) prefs.SetInt(SaveKeys.GameQuality, q);
        // The preset level 2 is expected by no row, so a 3 or 1 must come from loading.
        using var f = new GameSceneFixture(prefs, beforeLoad: h => h.Platform.QualityLevel = 2);
        Assert.Equal(level, f.Host.Platform.QualityLevel);
        Assert.Equal(stored ?? 1, f.Shared.game_quality);
    }

    [Theory]
    [InlineData(null, "en", 0f, 0.7f)]
    [InlineData(null, "uk", 1f, 0.7f)]
    [InlineData(0f, "ru", 0f, 0.25f)]
    public void Language_and_volume_come_from_the_store_or_the_device(float? storedLanguage, string device, float language, float volume)
    {
        var prefs = PrefsStore.InMemory();
        if (storedLanguage is { } l) prefs.SetFloat(SaveKeys.language, l);
        // A volume of 0.7 marks the rows that store nothing and expect the default.
        if (volume != 0.7f) prefs.SetFloat(SaveKeys.GameSoundVolume, volume);
        using var f = new GameSceneFixture(prefs, deviceLanguage: device);
        Assert.Equal(language, f.Garage.language_nomber);
        // In the uk row nothing was stored, so reading 1 here shows the device's language was
        // written back.
        Assert.Equal(language, prefs.GetFloat(SaveKeys.language));
        f.Host.Frames(1);
        Assert.Equal(volume, f.Host.Platform.MasterVolume, 3);
    }
}
