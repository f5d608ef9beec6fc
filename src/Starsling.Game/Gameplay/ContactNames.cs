namespace Starsling.Gameplay;

/// <summary>What the ship has touched, told by the touched object's name.</summary>
public enum ContactKind
{
    /// <summary>Anything else: a solid the ship bounces off, an item, the ship's own parts.</summary>
    Other,
    StartArea,
    Bottom,
    StageLine,
    Laser,
    WormholeIn,
    WormholeOut,
    Meteor,
    Fire,
}

/// <summary>
/// The names of the objects the ship reacts to. The prefab builders name their objects with these constants and
/// the ship, the items and the bot tell a contact's kind from the name with <see cref="Classify"/>, an exact match.
/// </summary>
public static class ContactNames
{
    /// <summary>The start area's trigger.</summary>
    public const string StartArea = "StartArea";

    /// <summary>The field's lower edge.</summary>
    public const string Bottom = "Bottom";

    /// <summary>The stage line's trigger.</summary>
    public const string StageLine = "Line";

    /// <summary>A shooter's beam.</summary>
    public const string Laser = "Laser";

    public const string WormholeIn = "WormholeIn";

    public const string WormholeOut = "WormholeOut";

    public const string Meteor01 = "Meteor_01";

    public const string Meteor02 = "Meteor_02";

    public const string Meteor03 = "Meteor_03";

    public const string MeteorBar = "MeteorBar";

    public const string FireBlock01 = "FireBlock_01";

    public const string FireBlock02 = "FireBlock_02";

    /// <summary>The kind of contact an object named <paramref name="name"/> is.</summary>
    public static ContactKind Classify(string name) => name switch
    {
        StartArea => ContactKind.StartArea,
        Bottom => ContactKind.Bottom,
        StageLine => ContactKind.StageLine,
        Laser => ContactKind.Laser,
        WormholeIn => ContactKind.WormholeIn,
        WormholeOut => ContactKind.WormholeOut,
        Meteor01 or Meteor02 or Meteor03 or MeteorBar => ContactKind.Meteor,
        FireBlock01 or FireBlock02 => ContactKind.Fire,
        _ => ContactKind.Other,
    };
}
