/*
 * Passes arguments and console writers to Comandos; its result becomes the exit code.
 */
using Orvane.Authoring;

return Comandos.Ejecutar(args, Console.Out, Console.Error);
