using System.Numerics;
using PlaySurface.Engine;

namespace Norv.Whackamole;

/// <summary>One hole of the board: holds at most one creature and switches its click effects on when it is hit.</summary>
public class Spawner : Behaviour
{
    public enum Status
    {
        Unoccupied = 0,
        Occupied = 1,
    }

    public Status currentStatus = Status.Unoccupied;
    public SpawnOccupant? occupant;
    /// <summary>Where a creature is placed; the hole's own transform when unset.</summary>
    public Transform? occupantHolder;
    public GameObject[]? onClickEffects;

    private Action? _occupantClicked;

    protected override void Start()
    {
        if (onClickEffects is not null) SetClickEventsActive(false);
    }

    /// <summary>Puts a creature in the hole (sending away any creature already there) and lets it rise.</summary>
    public void SpawnOccupant(SpawnOccupant newOccupant)
    {
        RemoveOccupant();
        occupant = newOccupant;
        var t = newOccupant.transform;
        t.SetParent(occupantHolder ?? transform, worldPositionStays: false);
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localRotation = Quaternion.Identity;
        newOccupant.parentSpawner = this;
        newOccupant.OnClick.AddListener(_occupantClicked ??= OccupantClicked, this);
        newOccupant.Spawn();
        currentStatus = Status.Occupied;
    }

    /// <summary>Sends the held creature back to its pool; the hole is free afterwards in every case.</summary>
    public void RemoveOccupant()
    {
        if (occupant is not null)
        {
            occupant.OnClick.RemoveAllListeners();
            occupant.Return();
            occupant = null;
        }
        currentStatus = Status.Unoccupied;
    }

    public void SetClickEventsActive(bool active)
    {
        if (onClickEffects is null) return;
        for (int i = 0; i < onClickEffects.Length; i++)
            if (onClickEffects[i] is { IsAlive: true } fx) fx.SetActive(active);
    }

    /// <summary>The hole's creature was hit. Nothing switches the effects off again during the scene.</summary>
    public void OccupantClicked()
    {
        if (onClickEffects is not null) SetClickEventsActive(true);
    }
}
