// One game at a time: five games, their virtual screens and OCR side by side load the machine enough to
// make a player's reading of the screen miss what a quieter machine shows at once.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
