/*
 * Holds the fixed game data in static lists that the rest of the backend reads. GameDataSet turns
 * the lists into the text that is served, and BattleData.Default hands the heroes, abilities and
 * status effects to the battle. Entries refer to one another by id: a hero names its class and its
 * abilities, while an ability names its status effects by their bits. The lists are filled once,
 * from top to bottom, when the class is first used, so whatever a list refers to must be declared
 * above it.
 */
namespace Korvale.LocalBackend.Data;

/// <summary>
/// The heroes, classes, abilities, status effects and game mode the local backend serves. The first
/// four heroes are the ones the client offers for play; three of them are free, the fourth is bought
/// with credits, and the fifth is shown as coming soon.
/// </summary>
public static class GameCatalog
{
    /// <summary>
    /// Served as the id of the only entry in BuildGameModes and used by AddSearchingBot when no
    /// mode is named, so both sides of a match search under the same id.
    /// </summary>
    public static readonly Guid GameModeId = Guid.Parse("58c0d0a3-6622-4b1c-b89a-b01c17cca0c1");

    /// <summary>
    /// The classes are fields of their own so that Heroes can name them by Id. They must stay above
    /// Classes and Heroes: static fields are set in the order they are written, and a class
    /// declared further down would still be null there.
    /// </summary>
    public static readonly ClassDef Striker = new(G("e426d7a6-fc1b-43b3-b51e-0162e51e19fb"), "class_striker");
    public static readonly ClassDef Guardian = new(G("d985fe82-1844-448e-901e-75b9a2086a6f"), "class_guardian");
    public static readonly ClassDef Mystic = new(G("c92d26a8-94b1-4302-931a-68858609ead5"), "class_mystic");
    public static readonly ClassDef Marksman = new(G("a6b32f96-36b8-4dfe-99b0-4cf850f3ca77"), "class_marksman");

    /// <summary>
    /// The order here is the order of the served lines, since BuildClasses walks the list from
    /// start to end.
    /// </summary>
    public static readonly IReadOnlyList<ClassDef> Classes = [Striker, Guardian, Mystic, Marksman];

    // effect types: 1 damage, 2 heal, 3 shield. target codes: 1 same lane, 2 lateral, 3 any, 4 all lanes.
    public static readonly IReadOnlyList<AbilityDef> Abilities =
    [
        new(G("f0b76793-5b12-40e3-81ad-78fc98e5ab9d"), 1, "ability_spark_shot", false, 2, 120, 1, 1, 0.8f, 0.5f, 0f, 0),
        new(G("17e2179e-651c-4e73-a719-16f0a1ab485c"), 2, "ability_mending_wave", false, 3, -100, 2, 2, 1.0f, 0f, 0f, 0),
        new(G("e288dc7b-8ad6-49bd-b637-9c2e2355ee84"), 3, "ability_dance_floor", false, 4, -60, 2, 4, 1.2f, 0f, 3.0f, 256),
        new(G("02e84163-19df-4792-be05-fc6f7e73deb9"), 4, "ability_beat_drop", true, 6, 300, 1, 4, 1.5f, 0.6f, 0f, 1),
        new(G("85f7e008-57bf-48a8-b73b-560204e6c85f"), 5, "ability_pulse_shot", false, 2, 100, 1, 2, 0.6f, 0.4f, 0f, 0),
        new(G("e1ce489c-c59f-41e7-9364-208ab8b6670e"), 6, "ability_cable_blast", false, 3, 160, 1, 1, 1.0f, 0.5f, 2.0f, 2),
        new(G("fbdddfd0-b026-42de-b112-7fe7e1184793"), 7, "ability_static_guard", false, 2, 0, 3, 1, 0.8f, 0f, 4.0f, 128),
        new(G("209ae6b2-d656-4b9a-89e5-f381c708d956"), 8, "ability_overload", true, 6, 250, 1, 3, 1.6f, 0.7f, 4.0f, 32768),
        new(G("8264b12c-8eeb-4818-8754-f326b7971275"), 9, "ability_hex_bolt", false, 2, 110, 1, 3, 0.9f, 0.6f, 0f, 0),
        new(G("93847ec2-f816-4e29-b452-64e3138cfea2"), 10, "ability_withering_hex", false, 3, 80, 1, 1, 1.0f, 0.6f, 4.0f, 16),
        new(G("67301a8c-51bc-4b69-8e65-ecbc104b6b61"), 11, "ability_veil", false, 3, 0, 3, 1, 0.7f, 0f, 3.0f, 64),
        new(G("92850a30-2daf-415b-a646-5fa366ea6f63"), 12, "ability_grand_curse", true, 7, 200, 1, 4, 1.8f, 0.8f, 5.0f, 262144),
        new(G("0a1267e8-7fae-4766-ba08-b39be7267ace"), 13, "ability_iris_beam", false, 2, 130, 1, 1, 0.7f, 0.3f, 0f, 0),
        new(G("8aa16bb9-eb50-42f6-a23e-b6b12b54ecdf"), 14, "ability_suppressing_fire", false, 3, 90, 1, 2, 1.0f, 0.4f, 2.0f, 512),
        new(G("347b1342-14de-42ed-8936-a38e7c44bbe7"), 15, "ability_field_patch", false, 2, -80, 2, 2, 0.8f, 0f, 3.0f, 16384),
        new(G("923e99fe-c68f-4395-b71e-eec61c3df5b4"), 16, "ability_orbital_strike", true, 7, 350, 1, 1, 2.0f, 1.0f, 0f, 12),
    ];

    /// <summary>
    /// After the class id come health, price, IsLocked and IsOffered: Ilka has 950 health, costs
    /// 300, is locked and is offered. List order matters, because StartingTeam takes the first
    /// three heroes that are offered and not locked, here Idx 1, 2 and 3. This list must stay below
    /// Abilities, which Ids searches while the heroes are being built. Abilities may be shared:
    /// Thorne's 6, 9, 15 and 4 also belong to Kessa, Morrow, Ilka and Vazevodo.
    /// </summary>
    public static readonly IReadOnlyList<HeroDef> Heroes =
    [
        new(G("bbc7fe7c-552f-4a7f-944f-f1199ce7733b"), 1, "Vazevodo", Striker.Id, 1000, 0, false, true, Ids(1, 2, 3, 4)),
        new(G("056f2cb1-5a45-46be-8651-3ad28c88295b"), 2, "Kessa", Guardian.Id, 1400, 0, false, true, Ids(5, 6, 7, 8)),
        new(G("bd17efdb-7a04-4a45-a55e-77fcef135166"), 3, "Morrow", Mystic.Id, 900, 0, false, true, Ids(9, 10, 11, 12)),
        new(G("b94ad8c2-bdd8-48a1-9d32-b96f0fa17ff5"), 4, "Ilka", Marksman.Id, 950, 300, true, true, Ids(13, 14, 15, 16)),
        new(G("7b5ba054-4554-408e-9b22-fef961607114"), 5, "Thorne", Guardian.Id, 1250, 800, true, false, Ids(6, 9, 15, 4)),
    ];

    // One entry per status bit. A disarm is the pair prevents_cast_damage and prevents_cast_heal, as the
    // client shows DISARM only for both: an ability that disarms carries 4 + 8.
    public static readonly IReadOnlyList<StatusEffectDef> StatusEffects =
    [
        new(G("828d32ad-5f14-4cbf-b1f8-7666a2c90025"), 1, "Interrupt"),
        new(G("24579af6-03ca-445c-844c-290532b98b48"), 2, "Root"),
        new(G("f0b80264-279f-4017-b70d-09ec01c0fe70"), 4, "Attack Lock"),
        new(G("df33837c-cee9-4578-b1e4-820896bb289a"), 8, "Silence"),
        new(G("93bd1140-3b55-4c07-9ada-341a48ec28c2"), 16, "Disease"),
        new(G("0ff4b8d1-26ca-4a55-a39d-0ec6dad23945"), 32, "Lifesteal", IsPositive: true, LifestealShare: 0.5),
        new(G("2e71d34a-3e50-4553-80aa-c6cc07c93ea6"), 64, "Cloak", IsPositive: true),
        new(G("eed56af4-fd4c-46f4-a73a-f0a3e982479c"), 128, "Taunt", IsPositive: true),
        new(G("687f5a3a-2519-45b7-991d-6dccf4408168"), 256, "Haste", IsPositive: true, ApGainFactor: 1.5),
        new(G("df57109b-6ea6-4073-a427-f82bdc094326"), 512, "Slow", ApGainFactor: 0.5),
        new(G("23e8c8aa-cba0-4dc4-84aa-883527a02eec"), 1024, "Quick Cast", IsPositive: true, CastTimeFactor: 0.75),
        new(G("dbbf8945-28f4-4b39-b0fd-fe52ca2745cb"), 2048, "Slow Cast", CastTimeFactor: 1.25),
        new(G("0e049c01-449c-4439-8620-5ea2e4b6a371"), 4096, "Swift Shot", IsPositive: true, TravelTimeFactor: 0.75),
        new(G("0dd13f60-1088-480e-9d2d-69522118d6fe"), 8192, "Heavy Shot", TravelTimeFactor: 1.25),
        new(G("088958f9-c55b-4ed9-ad6e-0b2386d8236e"), 16384, "Regeneration", IsPositive: true, HealthPerSecond: 40),
        new(G("76084549-452f-4941-b767-af51d4f446bc"), 32768, "Burn", HealthPerSecond: -50),
        new(G("b6a98ca4-92f2-4aa6-be2b-e5d423249347"), 65536, "Dispel"),
        new(G("c9573940-c483-40ff-8da1-99fd8abca766"), 131072, "Cleanse"),
        new(G("ab38e397-7974-4afc-aebf-a6da20394719"), 262144, "Curse", ApModifier: 1),
    ];

    /// <summary>
    /// Finds locked heroes and those not offered as well, so a caller that cares must check the
    /// flags itself. An id that no hero has yields null.
    /// </summary>
    public static HeroDef? FindHero(Guid id) => Heroes.FirstOrDefault(h => h.Id == id);

    /// <summary>Heroes every player may use without buying them.</summary>
    public static IEnumerable<HeroDef> FreeHeroes => Heroes.Where(h => !h.IsLocked);

    /// <summary>The squad a new player starts with: the free offered heroes, left to right.</summary>
    public static Guid[] StartingTeam() => [.. Heroes.Where(h => h.IsOffered && !h.IsLocked).Take(3).Select(h => h.Id)];

    /// <summary>
    /// Runs inside the field initializers, so one malformed id throws while the class is being set
    /// up and makes the whole catalog unusable, not just its own entry.
    /// </summary>
    private static Guid G(string text) => Guid.Parse(text);

    /// <summary>
    /// Looks abilities up by their Idx, not by their position in the list, and keeps the order of
    /// the arguments: Ids(5, 6, 7, 8) gives pulse shot, cable blast, static guard and overload. A
    /// number without an ability makes First throw, so a hero can't end up with a missing ability.
    /// </summary>
    private static Guid[] Ids(params int[] idxs) => [.. idxs.Select(i => Abilities.First(a => a.Idx == i).Id)];
}
