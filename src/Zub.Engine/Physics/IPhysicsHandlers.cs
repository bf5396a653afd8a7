namespace Zub.Engine;

/// <summary>Components on a collider's object that want to hear when a solid body starts, keeps and stops touching it.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}

/// <summary>Components on a trigger's object, or on the object entering it, that hear trigger overlaps begin, continue and end.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>Components on a character controller's object that hear every hit of its moves.</summary>
public interface IControllerHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
