namespace Norv.Whackamole;

/// <summary>Tags a creature template with its kind; no rule of the game reads it.</summary>
public enum OccupantType
{
    Occupant1 = 0,
    Occupant2 = 1,
    Occupant3 = 2,
    Occupant4 = 3,
    Occupant5 = 4,
    Occupant6 = 5,
    Occupant7 = 6,
    Occupant8 = 7,
}
