/*
 * Checks by reflection which fields of the battle world the state hash reads, and that it reacts
 * when their values change. One walk follows declared types from BattleLogic and gathers their
 * fields, which are matched by name against those found in the hash method's compiled body and
 * against a table of exclusions. A second walk follows the live objects of a running battle, where
 * hashed fields are changed, hashed again and restored before the walk goes on. Both walks stop at
 * excluded fields and event handlers, so an exclusion also hides whatever can be reached only
 * through it.
 */
using System.Collections;
using System.Reflection;

namespace Nebulark.Battle.Tests.Battle;

/// <summary>
/// The state hash lists its fields by hand, so a field added to the world later would escape desync
/// detection and replay checks without a sound. These tests walk every type the world is made of
/// (from BattleLogic through its fields, maps and lists) and compare it with the fields the hash's
/// code reads: each field is read by the hash or excluded below with the reason it cannot split two
/// worlds. Then every value the hash reads is changed on a running world, one at a time, and must
/// change the hash.
/// </summary>
public class StateHashCoverageTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited fields out, so a type's list holds just the fields it declares
    /// itself.
    /// </summary>
    private const BindingFlags instanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly MethodInfo hashMethod = typeof(BattleLogic).GetMethod(nameof(BattleLogic.ComputeStateHash))!;

    /// <summary>
    /// Keys must be spelled as FieldName spells them. An entry does more than silence the first
    /// test: the walks do not enter the field's value either, so its objects need another path, as
    /// the center planet has through the planet map.
    /// </summary>
    private static readonly Dictionary<string, string> exclusions = new()
    {
        ["BattleLogic.playerDataDic"] = "the profiles the world is built from: the match data gives both devices the same, and the rules never change them",
        ["BattleLogic.aiDifficulty"] = "read by the game around the battle, never by its rules",
        ["BattleLogic.centerPlanet"] = "one of the planets of the planet map, which are hashed",
        ["BattleLogic.useReferenceCollision"] = "picks one of two collision steps that play the same battle (CollisionEquivalenceTests)",
        ["BattleLogic._collisionStep"] = "the grid step's buffers, filled anew every tick",
        ["BattleLogic._referenceCollision"] = "the literal step's buffers, filled anew every tick",
        ["BattleLogic._shipPool"] = "removed ships kept for reuse; a reused ship has every field set again at launch",
        ["BattleLogic._removalBuffer"] = "scratch of one removal pass, emptied before the pass ends",
        ["BattleLogic._hashBuffer"] = "the hash's own scratch, cleared before every use",
        ["Planet.battleLogic"] = "the world the planet belongs to",
        ["Planet.radius"] = "follows from the grade, which is hashed",
        ["Planet.isCenterPlanet"] = "set by the field layout when the world is built, never changed",
        ["Planet.otherPlanetArray"] = "computed from the planets' fixed positions once the field is laid out",
        ["Planet.otherPlanetArrayByDescending"] = "computed from the planets' fixed positions once the field is laid out",
        ["Planet.neighborPlanetArray"] = "computed from the planets' fixed positions once the field is laid out",
        ["Ship.battleLogic"] = "the world the ship belongs to",
        ["Ship.radius"] = "the same for every ship, set at every launch",
        ["Ship.reservedDestory"] = "true only inside a collision step, whose marked ships are removed before the tick ends",
        ["Ship._owner"] = "the participant of the ship's playerIndex, which is hashed",
        ["Ship._target"] = "the planet of the ship's toPlanetUid, which is hashed",
        ["Player.battleLogic"] = "the world the participant belongs to",
        ["MoveData.commandSerial"] = "kept for the display; the rules never read it",
        ["SlotMap._freeSlots"] = "which free slot the next entry takes: the same removals leave the same list, and a split shows as soon as a ship takes another slot, whose number is hashed",
        ["SlotMap._freeCount"] = "the length of the free slot list (see _freeSlots)",
    };

    [Fact]
    public void EveryFieldOfTheWorldIsHashedOrExcludedWithAReason()
    {
        HashSet<string> hashed = HashedFieldNames();
        // WorldFields also returns the listeners and excluded fields it does not enter, so both
        // are filtered out here.
        string[] missed = WorldFields()
            .Where(field => !IsListener(field))
            .Select(FieldName)
            .Where(name => !hashed.Contains(name) && !exclusions.ContainsKey(name))
            .ToArray();
        Assert.True(missed.Length == 0,
            $"the state hash neither reads nor excludes {string.Join(", ", missed)}: write it in BattleLogic.Hash.cs, " +
            $"or name it in {nameof(StateHashCoverageTests)}.{nameof(exclusions)} with the reason it cannot split two worlds");
    }

    /// <summary>
    /// Catches entries left behind by a rename or removal, and entries whose field can be reached
    /// only through another excluded field.
    /// </summary>
    [Fact]
    public void EveryExclusionNamesAFieldOfTheWorld()
    {
        HashSet<string> fields = WorldFields().Select(FieldName).ToHashSet();
        Assert.All(exclusions.Keys, name => Assert.Contains(name, fields));
    }

    /// <summary>
    /// Reading a field is not enough to pass here: a value that is loaded but never mixed into the
    /// result leaves the hash unchanged and is reported.
    /// </summary>
    [Fact]
    public void ChangingAnyValueTheHashReadsChangesTheHash()
    {
        BattleLogic world = BusyWorld();
        HashSet<string> hashed = HashedFieldNames();
        var unnoticed = new List<string>();
        var visited = new HashSet<Type>();
        // WorldObjects is lazy and reads a part's fields only after this loop body has finished
        // with it, so the walk relies on every change having been undone by then.
        foreach (object part in WorldObjects(world))
        {
            visited.Add(part.GetType());
            foreach (FieldInfo field in part.GetType().GetFields(instanceFields))
            {
                if (!hashed.Contains(FieldName(field)))
                    continue;
                foreach ((string name, Action change, Action restore) in Changes(part, field))
                {
                    if (!ChangesHash(world, change, restore))
                        unnoticed.Add(name);
                }
            }
        }

        // Guards against an empty success: if the walk never met a ship, say, no ship field would
        // be tried and the list of unnoticed changes would stay empty.
        Assert.Superset(new HashSet<Type> { typeof(BattleLogic), typeof(BattleRandom), typeof(Planet), typeof(Ship), typeof(Player), typeof(MoveData), typeof(CardUpgradeData) }, visited);
        Assert.True(unnoticed.Count == 0, $"the hash reads but does not depend on {string.Join(", ", unnoticed.Distinct())}");
    }

    /// <summary>A battle past its ready phase with a move order standing, ships in flight and a card raised.</summary>
    private static BattleLogic BusyWorld()
    {
        BattleLogic world = TestWorlds.Create(BattleMode.CenterPlanetPve);
        TestWorlds.SkipReadyPhase(world);
        // The orders come after the ready phase, and the 30 ticks give the move order time to
        // launch ships. Without a ship in flight the test could not reach the fields of Ship.
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, world.centerPlanet!.planetUid);
        world.AddUpgradePlanetCommand(PlayerIndex.Player2, 2, TestWorlds.deck2[0]);
        TestWorlds.Tick(world, 30);
        Assert.NotEmpty(world.shipDic);
        return world;
    }

    private static bool ChangesHash(BattleLogic world, Action change, Action restore)
    {
        ulong before = world.ComputeStateHash();
        change();
        ulong changed = world.ComputeStateHash();
        restore();
        // The restored world must hash as before, otherwise later changes would be measured on a
        // world that had already drifted.
        Assert.Equal(before, world.ComputeStateHash());
        return changed != before;
    }

    /// <summary>One change per value a field holds: the field itself, or each field of a struct of the battle (a position's x and y).</summary>
    private static IEnumerable<(string, Action, Action)> Changes(object part, FieldInfo field)
    {
        object? original = field.GetValue(part);
        void Restore() => field.SetValue(part, original);
        // Structs of the battle are handled here because PushPart does not push value types. Enums
        // are value types too, but change as a single value in the other branch.
        if (field.FieldType.IsValueType && IsBattleType(field.FieldType) && !field.FieldType.IsEnum)
        {
            foreach (FieldInfo inner in field.FieldType.GetFields(instanceFields))
            {
                if (!TryChange(inner.GetValue(original), inner.FieldType, out object? changed))
                    continue;
                yield return ($"{FieldName(field)}.{inner.Name}", () =>
                {
                    // GetValue boxes a fresh copy of the struct. Changing that copy and writing it
                    // back leaves the original box untouched, which Restore needs.
                    object copy = field.GetValue(part)!;
                    inner.SetValue(copy, changed);
                    field.SetValue(part, copy);
                }, Restore);
            }
        }
        else if (TryChange(original, field.FieldType, out object? changed))
        {
            yield return (FieldName(field), () => field.SetValue(part, changed), Restore);
        }
    }

    /// <summary>Another value of a simple field; false for references, which the walk enters instead.</summary>
    private static bool TryChange(object? value, Type type, out object? changed)
    {
        // A nullable with a value becomes null; one without a value gets a changed default, so an
        // int? that is null goes from 0 to 1.
        Type? inner = Nullable.GetUnderlyingType(type);
        if (inner != null)
        {
            if (value != null)
            {
                changed = null;
                return true;
            }
            return TryChange(Activator.CreateInstance(inner), inner, out changed);
        }
        // A type without an arm here gives null, and its field then yields no change to test.
        changed = value switch
        {
            int number => number + 1,
            float number => number + 1f,
            bool flag => !flag,
            string text => text + "'",
            null when type == typeof(string) => "",
            Enum member => Enum.ToObject(type, Convert.ToInt64(member) + 1),
            _ => null,
        };
        return changed != null;
    }

    /// <summary>Every object of the battle the world holds, its maps and lists entered, excluded fields not.</summary>
    private static IEnumerable<object> WorldObjects(BattleLogic world)
    {
        // Compared by identity, so two equal objects are both visited, while references back to
        // the world do not loop.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        pending.Push(world);
        while (pending.TryPop(out object? part))
        {
            if (!seen.Add(part))
                continue;
            // A collection is entered but not yielded, so its own fields are not changed, only
            // those of its elements.
            if (part is IEnumerable collection)
            {
                foreach (object? element in collection)
                    PushPart(pending, element is { } e && e.GetType().IsGenericType && e.GetType().GetGenericTypeDefinition() == typeof(KeyValuePair<,>) ? e.GetType().GetProperty("Value")!.GetValue(e) : element);
                continue;
            }
            yield return part;
            foreach (FieldInfo field in part.GetType().GetFields(instanceFields))
            {
                // Without the exclusion check, ships waiting in _shipPool would be changed as
                // well, though they are no longer in the battle.
                if (!exclusions.ContainsKey(FieldName(field)) && !IsListener(field))
                    PushPart(pending, field.GetValue(part));
            }
        }
    }

    private static void PushPart(Stack<object> pending, object? value)
    {
        // Library collections pass because their elements may be battle objects. A string is
        // enumerable too and is kept out by name.
        if (value != null && !value.GetType().IsValueType && (IsBattleType(value.GetType()) || value is IEnumerable and not string))
            pending.Push(value);
    }

    /// <summary>The instance fields of every type the world is made of, reached from BattleLogic through field types.</summary>
    private static List<FieldInfo> WorldFields()
    {
        // Works on declared types rather than live objects, so a type counts even when no instance
        // of it exists at the moment.
        var fields = new List<FieldInfo>();
        var seen = new HashSet<Type>();
        var pending = new Queue<Type>();
        pending.Enqueue(typeof(BattleLogic));
        while (pending.TryDequeue(out Type? type))
        {
            if (!seen.Add(type))
                continue;
            foreach (FieldInfo field in type.GetFields(instanceFields))
            {
                // Added before the exclusion check, since the test of the exclusions looks for the
                // excluded names in this list.
                fields.Add(field);
                if (exclusions.ContainsKey(FieldName(field)) || IsListener(field))
                    continue;
                foreach (Type reached in BattleTypesIn(field.FieldType))
                    pending.Enqueue(reached);
            }
        }
        return fields;
    }

    /// <summary>
    /// Unwraps arrays and generic arguments: a SlotMap of int and Ship gives Ship, then the SlotMap
    /// definition, while int gives nothing. A List of Ship gives only Ship.
    /// </summary>
    private static IEnumerable<Type> BattleTypesIn(Type type)
    {
        // A type parameter met inside a generic definition has no fields to walk; the real
        // arguments were collected where the constructed type was met.
        if (type.IsGenericParameter)
            return [];
        if (type.HasElementType)
            return BattleTypesIn(type.GetElementType()!);
        var types = new List<Type>();
        if (type.IsGenericType)
        {
            foreach (Type argument in type.GetGenericArguments())
                types.AddRange(BattleTypesIn(argument));
            // Must follow the loop over the arguments, because the definition has only type
            // parameters. Using the definition lets SlotMaps with different arguments count as one
            // type.
            type = type.GetGenericTypeDefinition();
        }
        // An enum would otherwise bring in its hidden value field as if it were a field of the
        // world.
        if (IsBattleType(type) && !type.IsEnum)
            types.Add(type);
        return types;
    }

    /// <summary>
    /// Names are compared instead of FieldInfo objects, because FieldReads reports fields on the
    /// generic definition while a live object has them on the constructed type.
    /// </summary>
    private static HashSet<string> HashedFieldNames() => FieldReads.Of(hashMethod).Select(FieldName).ToHashSet();

    private static bool IsBattleType(Type type) => type.Assembly == typeof(BattleLogic).Assembly;

    /// <summary>Event handlers: who listens to the world, not what it is.</summary>
    private static bool IsListener(FieldInfo field) => typeof(Delegate).IsAssignableFrom(field.FieldType);

    /// <summary>"Planet.hp" for the field behind the property hp of Planet; "SlotMap._freeSlots" for any SlotMap.</summary>
    private static string FieldName(FieldInfo field)
    {
        // The backing field of an auto-property is called <hp>k__BackingField; the part between
        // the angle brackets gives hp.
        string name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
        return $"{TypeName(field.DeclaringType!)}.{name}";
    }

    private static string TypeName(Type type)
    {
        // Reflection names a generic type with its arity, so SlotMap`2 is cut at the backtick to
        // SlotMap. A nested type gets its outer types in front, joined by dots.
        int arity = type.Name.IndexOf('`');
        string name = arity < 0 ? type.Name : type.Name[..arity];
        return type.DeclaringType == null ? name : $"{TypeName(type.DeclaringType)}.{name}";
    }
}
