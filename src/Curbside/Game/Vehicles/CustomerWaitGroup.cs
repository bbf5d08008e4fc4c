using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>One car's owners waiting for it: a row of standing points that face the cashier.</summary>
public sealed class CustomerWaitGroup : Component
{
    public const float TurnDuration = 0.2f;

    [LevelValue("CustomerWaitTransforms")]
    private CustomerWaitTransform[] _customerWaitTransforms = [];

    /// <summary>The controller the group belongs to; set when the controller starts.</summary>
    public CustomerWaitGroupController? CustomerWaitGroupController;

    public IReadOnlyList<CustomerWaitTransform> CustomerWaitTransforms => _customerWaitTransforms;

    /// <summary>
    /// Customer j walks straight to standing point j and then turns to look along the line from this group to the
    /// cashier. Customers beyond the standing points stay where they are.
    /// </summary>
    public void MoveCustomers(IReadOnlyList<CustomerController> customers)
    {
        ArgumentNullException.ThrowIfNull(customers);
        int count = Math.Min(customers.Count, _customerWaitTransforms.Length);
        for (int j = 0; j < count; j++)
        {
            var customer = customers[j];
            var point = _customerWaitTransforms[j];
            if (customer is null || point is null)
            {
                continue;
            }

            Vector3 target = point.Transform.Position;
            if (Vector3.Distance(customer.Transform.Position, target) < CharacterControllerBase.MinimumMoveDistance)
            {
                // Already there: a straight move this short never calls back, so turn at once.
                FaceCashier(customer);
                continue;
            }

            customer.MoveToTargetWithoutNavMesh(target, 0f, customer.FaceCashierOnArrival(this));
        }
    }

    /// <summary>The rotation that looks from this group toward the cashier on the ground plane.</summary>
    public Quaternion CashierFacing()
    {
        var cashier = CustomerWaitGroupController?.Cashier;
        if (cashier is null)
        {
            return Transform.Rotation;
        }

        Vector3 direction = VectorMath.Flat(cashier.Position - Transform.Position);
        return direction.LengthSquared() < 1e-8f ? Transform.Rotation : VectorMath.LookRotation(direction, Vector3.UnitY);
    }

    internal void FaceCashier(CustomerController customer)
    {
        if (customer.IsDestroyed)
        {
            return;
        }

        Tween.Rotate(customer.Transform, CashierFacing(), TurnDuration);
    }
}
