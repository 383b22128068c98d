using Curbside.Platform;

namespace Curbside.Game.Traffic;

/// <summary>
/// Drives a traffic car by hand from the keyboard or a gamepad, for trying a preset on the test track. Handed to
/// the car's own driver (<see cref="AIController"/> set) it does nothing: a second call into the model in the same
/// step would lift the driver's brakes, and the car would creep through stop lines. It is never put on the
/// street's car templates.
/// </summary>
public sealed class CarUserControl : Component
{
    public bool AIController = true;
    public float gasInput, brakeInput, steerInput, handbrake;
    private CarControllerPretty? controller;
    private AITraficCarController? AICarController;

    public CarControllerPretty? Controller => controller;

    protected override void OnCreate()
    {
        controller = GetComponent<CarControllerPretty>();
        AICarController = GetComponent<AITraficCarController>();
    }

    protected override void OnPhysicsStep()
    {
        if (AIController || controller == null) return;
        // By hand the driver must not drive as well: it would steer and brake over the player's inputs.
        if (AICarController != null && AICarController.Enabled) AICarController.Enabled = false;
        float v = Input.GetAxis("Vertical");
        steerInput = Input.GetAxis("Horizontal");
        gasInput = Math.Clamp(v, 0f, 1f);
        brakeInput = Math.Clamp(-v, 0f, 1f);
        handbrake = Input.GetAxis("Handbrake");
        controller.Move(steerInput, gasInput, brakeInput, handbrake);
    }
}
