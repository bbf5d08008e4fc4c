using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.Vehicles;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;

namespace Curbside.Game.Vehicles;

public abstract partial class VehicleBase
{
    /// <summary>Where a worker or an owner boards: 2 units from the car toward <paramref name="workerPosition"/>.</summary>
    public Vector3 GetPosition(Vector3 workerPosition)
    {
        Vector3 position = Position;
        return position + VectorMath.Normalized(workerPosition - position) * BoardingDistance;
    }

    /// <summary>The first seat, in list order, without a child; none when the car is full.</summary>
    public Transform? GetEmptySeat()
    {
        foreach (var seat in _seatTransforms)
        {
            if (seat != null && seat.ChildCount == 0)
            {
                return seat;
            }
        }

        return null;
    }

    /// <summary>
    /// Seats <paramref name="character"/> in the first free seat and calls back. Taking over a car that waits at the
    /// drop-off area first lets everybody out and sends the owners into the building. A full car seats nobody and
    /// does not call back.
    /// </summary>
    public virtual void GetIn(CharacterControllerBase? character, Action? callBack)
    {
        // Somebody already inside is not seated twice: the car would count them twice and never be empty again.
        if (character is null || _insideCharacters.Contains(character))
        {
            return;
        }

        bool takeOver = _status == VehicleStatus.WaitingForValet;
        if (takeOver)
        {
            GetOffAllCustomers(null);
        }

        Transform? seat = GetEmptySeat();
        if (seat is null)
        {
            return;
        }

        if (takeOver)
        {
            SendOwnersToBuilding();
        }

        UpdateStatusByCharacter(character, true);
        Tween.Kill(character.Transform);
        character.SceneObject.SetParent(seat.SceneObject, keepWorldPlacement: false);
        character.Transform.LocalPosition = Vector3.Zero;
        character.Transform.LocalRotation = Quaternion.Identity;
        character.ToggleModelVisibility(!_hideCharacterModel);
        character.CharacterAnimationController?.ChangeState(AnimationState.DRIVING);
        if (seat.SceneObject.SiblingIndex == 0)
        {
            character.EnableSteeringWheelIK(_steeringWheelTransforms);
        }

        _insideCharacters.Add(character);
        if (character is WorkerBase worker)
        {
            if (worker is PlayerController player)
            {
                SetPlayerLayer();

                // The adopted pet rides along on the second seat.
                if (_seatTransforms.Count >= 2 && PlayerStats.IsInitialized && PlayerData.IsPetAdopted && player.CurrentPet is PetBehaviour pet)
                {
                    pet.GetInCar(_seatTransforms[1]);
                }
            }
            else
            {
                SetCustomerLayer();
            }

            OnWorkerGetIn?.Invoke(this, worker);
        }

        callBack?.Invoke();
    }

    /// <summary>
    /// Lets <paramref name="character"/> out at its get-off point, under <paramref name="newParent"/> (the world's top
    /// when none), and calls back. A customer whose seat has no get-off point stays seated.
    /// </summary>
    public virtual void GetOff(CharacterControllerBase? character, Transform? newParent, Action? callback)
    {
        // Only somebody inside gets off: anyone else would move the car along the road without ever having driven it.
        if (character is null || !_insideCharacters.Contains(character))
        {
            return;
        }

        Vector3 exit;
        if (character is WorkerBase)
        {
            // A car without its worker point still lets the worker out beside it rather than trapping it inside.
            exit = _workerGetOffTransform?.Position ?? Position + Body.Right * BoardingDistance;
        }
        else
        {
            int index = character.SceneObject.Parent is { } seat && IsSeat(seat.Transform) ? seat.SiblingIndex : -1;
            if (index < 0 || index >= _getOffTransforms.Count || _getOffTransforms[index] is null)
            {
                return;
            }

            exit = _getOffTransforms[index].Position;
        }

        UpdateStatusByCharacter(character, false);
        Tween.Kill(character.Transform);
        character.SceneObject.SetParent(newParent?.SceneObject, keepWorldPlacement: true);
        character.ToggleModelVisibility(true);
        character.Transform.Position = exit;
        character.DisableSteeringWheelIK();
        _insideCharacters.Remove(character);
        callback?.Invoke();
        if (character is WorkerBase worker)
        {
            if (worker is PlayerController player && _getOffTransforms.Count >= 2 && PlayerStats.IsInitialized && PlayerData.IsPetAdopted
                && player.CurrentPet is PetBehaviour pet)
            {
                pet.GetOutCar(_getOffTransforms[1]);
            }

            OnWorkerGetOff?.Invoke(this, worker);
            GettingWorker = null;
            worker.Transform.LocalRotation = Quaternion.Identity;
            worker.CharacterAnimationController?.ChangeState(AnimationState.IDLE);
        }

        SetCustomerLayer();
    }

    /// <summary>Everybody inside (workers too) gets off into the current level, then the callback once.</summary>
    public void GetOffAllCustomers(Action? callBack)
    {
        if (_insideCharacters.Count > 0)
        {
            var level = CurrentLevelTransform();
            // Each one leaves the list on the way out: walk a copy, kept by the car for the next time (a fresh one
            // when this is called again from within a getting-off).
            if (_leaving.Count > 0)
            {
                foreach (var character in _insideCharacters.ToArray())
                {
                    GetOff(character, level, null);
                }
            }
            else
            {
                _leaving.AddRange(_insideCharacters);
                for (int i = 0; i < _leaving.Count; i++)
                {
                    GetOff(_leaving[i], level, null);
                }

                _leaving.Clear();
            }
        }

        callBack?.Invoke();
    }

    private void TakeOver(CharacterControllerBase worker)
    {
        if (worker is ValetWorkerController valet)
        {
            CurrentValetWorker = valet;
        }

        if (_status == VehicleStatus.WaitingForReturn)
        {
            Status = VehicleStatus.MovingToReturn;
            return;
        }

        if (_status != VehicleStatus.WaitingForValet)
        {
            return;
        }

        if (worker is PlayerController)
        {
            if (PlayerStats.IsInitialized)
            {
                PlayerData.GetInCount += 1;
            }

            ZelRateUsController.ShowRateUs();
            ReservedForValet = false;
            if (ZelGm.PlayerProgress is { } progress)
            {
                progress.StopProgress(1);
                progress.StartProgress();
            }

            SendLevelReached();
        }

        GiveTakeOverTip();
        Status = VehicleStatus.MovingToParkArea;
    }

    private void GiveTakeOverTip()
    {
        if (this is VipCarBehaviour vip)
        {
            vip.GiveTip();
        }
        else if (OwnerDriverCustomer is { } driver)
        {
            TipBoxController.Instance?.Tip(driver.Transform.Position);
        }
    }

    /// <summary>
    /// The owners leave a car that was taken over: they run to the spawner's point for this car, then (from the first
    /// arrival) straight to the building, where all of them disappear inside as soon as the first one gets there.
    /// </summary>
    private void SendOwnersToBuilding()
    {
        // Owners of a car that came from no spawner have nowhere to go: they stay beside the car.
        if (OwnerCustomers.Count == 0 || CustomerSpawner is not { } spawner || spawner.TargetTransform(this) is not { } point)
        {
            return;
        }

        _ownersPoint = point.Position;
        _ownersSpawner = spawner;
        MoveToTargetAllCustomers(_ownersPoint, _ownersAtPoint);
    }

    private void OwnersAtPoint()
    {
        Vector3 building = _ownersSpawner?.BuildingTransform?.Position ?? _ownersPoint;
        MoveToTargetAllCustomersWithoutNavmesh(building, _hideOwners);
    }

    /// <summary>Every owner runs to <paramref name="targetPosition"/> over the walkable ground; the callback once, at the first arrival.</summary>
    public void MoveToTargetAllCustomers(Vector3 targetPosition, Action? callBack)
    {
        Action done = _ownersRun.Arm(callBack);
        foreach (var owner in OwnerCustomers)
        {
            if (IsAbsent(owner))
            {
                continue;
            }

            owner.ToggleColliders(true);
            owner.MoveToTarget(targetPosition, done, AnimationState.RUN);
        }
    }

    /// <summary>
    /// Every owner moves straight to <paramref name="targetPosition"/>; the callback once, at the first arrival. An
    /// owner already within half a unit neither moves nor calls back.
    /// </summary>
    public void MoveToTargetAllCustomersWithoutNavmesh(Vector3 targetPosition, Action? callBack)
    {
        Action done = _ownersWalk.Arm(callBack);
        foreach (var owner in OwnerCustomers)
        {
            if (!IsAbsent(owner))
            {
                owner.MoveToTargetWithoutNavMesh(targetPosition, 0f, done);
            }
        }
    }

    private void HideOwners()
    {
        foreach (var owner in OwnerCustomers)
        {
            if (!IsAbsent(owner))
            {
                owner.ToggleModelVisibility(false);
            }
        }
    }

    // The owners' shared arrival: the callback runs at the first arrival only. Each car keeps one per kind of move and
    // arms it again for the next move; every owner's new move replaces the arrival it was given before.
    private sealed class FirstArrival
    {
        private Action? _callBack;
        private bool _called;

        public FirstArrival() => Invoke = Call;

        public Action Invoke { get; }

        public Action Arm(Action? callBack)
        {
            _callBack = callBack;
            _called = false;
            return Invoke;
        }

        private void Call()
        {
            if (_called)
            {
                return;
            }

            _called = true;
            Action? callBack = _callBack;
            _callBack = null;
            callBack?.Invoke();
        }
    }

    private static void SendLevelReached()
    {
        int level = Prefs.IsOpen ? Prefs.Store.GetInt(ZelGmPlayerProgress.ProgressLevelKey, 1) : 1;
        if (Array.IndexOf(LevelReachedSteps, level) < 0)
        {
            return;
        }

        ZelFirebaseController.SendLevelReachedEvent(level);
        ZelFacebookController.SendLevelReachedEvent(level);
        ZelGMAppsFlyerController.Instance?.SendLevelReachedEvent(level);
    }

    private bool IsSeat(Transform transform)
    {
        foreach (var seat in _seatTransforms)
        {
            if (seat == transform)
            {
                return true;
            }
        }

        return false;
    }
}
