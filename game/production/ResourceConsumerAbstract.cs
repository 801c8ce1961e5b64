namespace Larkmoor;

/// <summary>
/// Working part of a production station: takes inputs from storages, waits the production time
/// and puts a fresh product into its output storage. Each kind says when its inputs are ready and
/// how it takes them.
/// </summary>
public abstract class ResourceConsumerAbstract : Component
{
    public const float POLL_DELAY = 0.1f;

    // What it makes, how long one product takes, where products go and where they appear.
    internal Item _producedItemTemplate;
    internal float _consumeFrequency = 1f;
    internal ResourceStorage _outputStorage;
    internal Transform _spawnPoint;

    /// <summary>Invoked after the inputs of one product were taken and destroyed.</summary>
    public Action OnConsume;
    /// <summary>Invoked after a product was put into the output storage.</summary>
    public Action OnProduce;

    private WaitForSeconds _pollWait;
    protected WaitForSeconds PollWait => _pollWait ??= new WaitForSeconds(POLL_DELAY);

    /// <summary>True between taking the inputs and putting their product.</summary>
    public bool IsProducing { get; private set; }

    /// <summary>Whether the inputs of one product are ready to be taken.</summary>
    protected abstract bool CanTakeInputs { get; }

    /// <summary>Takes the inputs of one product and destroys them (called only when <see cref="CanTakeInputs"/>).</summary>
    protected abstract void TakeInputs();

    protected override void Start() => StartRoutine(ConsumeRoutine());

    private IEnumerator ConsumeRoutine()
    {
        var produceWait = new WaitForSeconds(_consumeFrequency);
        while (true)
        {
            if (_outputStorage != null && CanTakeInputs && _outputStorage.CanPutItem)
            {
                TakeInputs();
                IsProducing = true;
                OnConsume?.Invoke();
                yield return produceWait;
                // Nested wait: the product is put in this same frame when the output has room.
                var deliver = DeliverProduct(_producedItemTemplate, _outputStorage, _spawnPoint);
                while (deliver.MoveNext()) yield return deliver.Current;
                IsProducing = false;
            }
            else yield return PollWait;
        }
    }

    /// <summary>
    /// Spawns the product and puts it into the output. Normally the output kept the room it had
    /// when the inputs were taken; if another producer filled it meanwhile, the product waits
    /// (polling) for a free cell and is only spawned then, so nothing is left lying about.
    /// </summary>
    protected IEnumerator DeliverProduct(Item template, ResourceStorage output, Transform spawnPoint)
    {
        if (template == null || output == null) yield break;
        while (output.ItemsQueue.FindVacantCell() < 0) yield return PollWait;
        var pos = spawnPoint != null ? spawnPoint.Position : Transform.Position;
        var rot = spawnPoint != null ? spawnPoint.Rotation : Transform.Rotation;
        var product = Spawn(template, pos, rot);
        output.PutItem(product);
        OnProduce?.Invoke();
    }
}
